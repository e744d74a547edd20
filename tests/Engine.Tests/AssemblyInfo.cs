[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// The file-mode and mount tests run where the suite runs: on Linux.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
