/*
 * Builds the release once and shares its package, archive and unpacked tree with the test classes
 * in the "release" collection. SkipReason decides whether that happens: the constructor and both
 * fact attributes read it, so when the tests are skipped nothing is built and the path properties
 * stay null. Tests that use those paths therefore need one of the two attributes. Everything the
 * fixture makes, TempDir folders included, lies below Out, which Dispose deletes after the last
 * test. External programs are started through Run, which returns a status and the text printed.
 */
using RouteRunner.Tests.Shared;
using System.Diagnostics;
using Xunit;

namespace RouteRunner.Packaging.Tests;

/// <summary>
/// One run of packaging/build.sh for the whole collection (a trimmed self-contained publish takes a
/// while), into a temporary folder, with the archive unpacked beside it.
/// </summary>
public sealed class ReleaseFixture : IDisposable
{
    public const string Switch = "ROUTE_RUNNER_TEST_PACKAGING";
    /// <summary>
    /// Worked out once per process; null means the release can be built. The first condition that
    /// fails supplies the reason, so the tools are looked for only once the switch and the
    /// processor fit.
    /// </summary>
    public static readonly string SkipReason =
        Environment.GetEnvironmentVariable(Switch) != "1" ? $"builds the whole release: set {Switch}=1 to run it (.ci/run does)"
        : System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64
            ? "the release is built for x86-64 Linux and this machine cannot run it"
        : NeedsTools.Missing(new[] { "dpkg-deb", "gzip", "tar" });

    public string Out { get; }
    public string Archive { get; }
    public string Deb { get; }
    /// <summary>The unpacked archive's top folder.</summary>
    public string Tree { get; }
    public string Version { get; }
    public string BuildLog { get; }
    public bool Screenshots { get; }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries until a folder holds the solution file, so the build
            // output may lie at any depth inside the repository.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "RouteRunner.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("no RouteRunner.slnx above the test folder");
        }
    }

    public ReleaseFixture()
    {
        if (SkipReason != null) return;
        Out = Path.Combine(Path.GetTempPath(), "rr-release-" + Guid.NewGuid().ToString("N"));
        Screenshots = NeedsTools.Missing(new[] { "Xvfb" }) == null;
        var args = new List<string> { "--out", Out, "--no-checks" };
        if (!Screenshots) args.Add("--no-screenshots");
        // Removing DISPLAY keeps the build off the desktop session of whoever runs the tests.
        var (status, output) = Run(Path.Combine(RepoRoot, "packaging", "build.sh"), args, env: new() { ["DISPLAY"] = null }, timeoutSeconds: 900);
        BuildLog = output;
        // An exception here fails the collection's tests with the build's output in the message.
        if (status != 0) throw new InvalidOperationException($"packaging/build.sh failed ({status}):\n{output}");
        // Single throws on no match or several, so the build must leave exactly one archive, and
        // likewise one package.
        Archive = Directory.GetFiles(Out, "route-runner-*-linux-x64.tar.gz").Single();
        Deb = Directory.GetFiles(Out, "route-runner_*_amd64.deb").Single();
        // "route-runner_1.4.0_amd64.deb" splits at the underscores into three parts, and the
        // middle one is "1.4.0". The archive's top folder must carry the same version, or Tree
        // points nowhere.
        Version = Path.GetFileName(Deb).Split('_')[1];
        var unpacked = Path.Combine(Out, "unpacked");
        Directory.CreateDirectory(unpacked);
        var (tar, why) = Run("tar", new[] { "-C", unpacked, "-xzf", Archive });
        if (tar != 0) throw new InvalidOperationException(why);
        Tree = Path.Combine(unpacked, $"route-runner-{Version}-linux-x64");
    }

    /// <summary>Runs a program, no shell; standard output and error together. A null value in env removes the variable.</summary>
    public static (int status, string output) Run(string file, IEnumerable<string> args, Dictionary<string, string> env = null,
        string stdin = null, int timeoutSeconds = 180)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin != null, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; otherwise a full pipe would block it and
        // the wait would end in a timeout.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        // Closing the stream gives the program its end of input.
        if (stdin != null) { p.StandardInput.Write(stdin); p.StandardInput.Close(); }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the children as well, since a survivor holding the pipes open would keep the
            // reads below from ending.
            p.Kill(true);
            return (-1, $"{file} did not finish in {timeoutSeconds} s\n{outp.Result}{err.Result}");
        }
        // Standard error follows all of standard output, so the text does not show the order in
        // which lines were printed.
        return (p.ExitCode, outp.Result + err.Result);
    }

    /// <summary>An environment without any .NET: dotnet's folders off PATH and no DOTNET_ROOT.</summary>
    public static Dictionary<string, string> WithoutDotnet(string home) => new()
    {
        ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
        ["DOTNET_ROOT"] = null,
        ["DOTNET_ROOT_X64"] = null,
        ["DOTNET_HOST_PATH"] = null,
        ["MSBuildExtensionsPath"] = null,
        ["HOME"] = home,
        ["XDG_DATA_HOME"] = null,
        ["XDG_CONFIG_HOME"] = null,
        ["XDG_STATE_HOME"] = null,
    };

    public string TempDir()
    {
        // Needs a built release, as Out is null otherwise.
        var d = Path.Combine(Out, "t-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose()
    {
        if (Out == null) return;
        // Clean-up is best effort: a folder that cannot be deleted does not fail the run.
        try { Directory.Delete(Out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Classes in one collection share a single fixture and do not run in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseFixture>
{
    public const string Name = "release";
}

/// <summary>A fact about the built release; skipped, with the reason, unless the release is built.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute(params string[] tools)
    {
        // A null Skip lets the test run. The release's own reason comes first, and with no tools
        // named nothing more is required.
        Skip = ReleaseFixture.SkipReason ?? NeedsTools.Missing(tools);
    }

    /// <summary>Needs root (to mount in a namespace of its own).</summary>
    public bool NeedsRoot
    {
        // C# accepts a property as a named attribute argument only if it can be read too; the
        // value itself is not stored.
        get => false;
        // Named arguments are applied after the constructor, so a reason already set there is
        // kept.
        set { if (value && Skip == null && Environment.UserName != "root") Skip = "needs root"; }
    }
}

/// <summary>A fact that installs the package on this machine: only as root and when asked for, on a machine to spare.</summary>
public sealed class SystemInstallFactAttribute : FactAttribute
{
    public const string Switch = "ROUTE_RUNNER_TEST_DEB_INSTALL";

    public SystemInstallFactAttribute()
    {
        // Checked in order: the release can be built, the switch and root are both present, then
        // the tools exist.
        Skip = ReleaseFixture.SkipReason
            ?? (Environment.GetEnvironmentVariable(Switch) != "1" || Environment.UserName != "root"
                ? $"installs and removes the package system-wide: run as root with {Switch}=1"
                : NeedsTools.Missing(new[] { "apt-get", "dpkg" }));
    }
}
