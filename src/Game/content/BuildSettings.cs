/*
 * Reads the build's web addresses and ad network identifiers from a JSON file into one shared
 * object, reached through Current. The first read of Current runs Load, which fetches the text and
 * hands it to Parse; Parse deserializes it, replaces null sections and logs what Validate finds.
 * An unreadable file or malformed JSON ends in an object of defaults plus an error line, not an
 * exception. Validation reports problems but leaves the values concerned as they are.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Files;

namespace RouteRunner.Game.Content;

/// <summary>
/// The build's web addresses and ad network settings, read from content/buildsettings.json.
/// No key or identifier sits in code: a missing or damaged file leaves empty values (and an error
/// line), which the networks treat as "not configured".
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "buildsettings.json";
    /// <summary>
    /// Null until Current is first read. Defaults returned after a failed load are kept here too,
    /// so a missing file is not tried again unless Current is set to null.
    /// </summary>
    private static BuildSettings current;

    public string DeveloperPageUrl { get; set; } = "";
    public string StoreDetailsPrefix { get; set; } = "";
    public string PrivacyPolicyUrl { get; set; } = "";
    public string CrossPromotionFirstAppId { get; set; } = "";
    public string CrossPromotionSecondAppId { get; set; } = "";
    /// <summary>
    /// A section absent from the JSON keeps this instance; an explicit null overwrites it, and
    /// Parse then puts a default one back.
    /// </summary>
    public PrimarySettings Primary { get; set; } = new();
    public SecondarySettings Secondary { get; set; } = new();
    public TertiarySettings Tertiary { get; set; } = new();

    public sealed class PrimarySettings
    {
        public string InterstitialUnitId { get; set; } = "";
        public string BannerUnitId { get; set; } = "";
        public string RewardedVideoUnitId { get; set; } = "";
        public string SampleInterstitialUnitId { get; set; } = "";
        public string SampleBannerUnitId { get; set; } = "";
        public string SampleRewardedVideoUnitId { get; set; } = "";
        public string TestDeviceId { get; set; } = "";
        public bool IsTestAdsEnabled { get; set; }
    }

    public sealed class SecondarySettings
    {
        public string GameId { get; set; } = "";
        public string InterstitialPlacementId { get; set; } = "video";
        public string RewardedVideoPlacementId { get; set; } = "rewardedVideo";
        /// <summary>
        /// Test mode holds unless the file turns it off, whereas the test switches of the other two
        /// sections start as false.
        /// </summary>
        public bool IsTestMode { get; set; } = true;
    }

    public sealed class TertiarySettings
    {
        public string SdkKey { get; set; } = "";
        public bool IsTestAds { get; set; }
    }

    /// <summary>The settings of this build, loaded once from the content folder beside the program.</summary>
    public static BuildSettings Current
    {
        get => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", FileName));
        set => current = value;
    }

    /// <summary>A store page address for an app identifier: the prefix followed by the identifier.</summary>
    public string StorePage(string appId) => StoreDetailsPrefix + appId;
    public string OwnStorePage => StorePage(AppInfo.Identifier);

    /// <summary>
    /// Turns I/O and access failures into default settings; other exceptions pass through.
    /// Malformed text is dealt with inside Parse, which gets the path as the name to show in its
    /// error lines.
    /// </summary>
    public static BuildSettings Load(string path)
    {
        try
        {
            return Parse(SafeFile.ReadAllText(path, FileKind.Content), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Build settings {path} cannot be read ({e.Message}); ads and web pages are not configured");
            return new BuildSettings();
        }
    }

    public static BuildSettings Parse(string json, string source = "build settings")
    {
        BuildSettings s;
        try
        {
            // Property names must match in case, and a name the class lacks is ignored. The JSON
            // literal null deserializes to null, hence the fallback object, which still goes
            // through validation below.
            s = JsonSerializer.Deserialize<BuildSettings>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? new BuildSettings();
        }
        catch (JsonException e)
        {
            Log.Error($"Build settings {source} are damaged ({e.Message}); ads and web pages are not configured");
            // Returns before validation, so damaged text gives one error line instead of one for
            // each empty value.
            return new BuildSettings();
        }
        // Must come before Validate, which reads through the three sections without null checks.
        s.Primary ??= new(); s.Secondary ??= new(); s.Tertiary ??= new();
        foreach (var problem in s.Validate()) Log.Error($"Build settings {source}: {problem}");
        return s;
    }

    private static readonly Regex UnitId = new(@"^ca-app-pub-\d{16}/\d{10}$", RegexOptions.CultureInvariant);
    private static readonly Regex DeviceId = new(@"^[0-9A-F]{32}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The null test comes first because Regex.IsMatch throws on null, and a JSON null can reach
    /// these properties.
    /// </summary>
    public static bool IsUnitId(string id) => id != null && UnitId.IsMatch(id);
    public static bool IsTestDeviceId(string id) => id != null && DeviceId.IsMatch(id);

    /// <summary>What is wrong with these settings, one text a problem.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        void Url(string name, string v) { if (!WebOpener.IsAllowed(v)) problems.Add($"{name} is not an absolute http or https address: \"{v}\""); }
        Url(nameof(DeveloperPageUrl), DeveloperPageUrl);
        Url(nameof(PrivacyPolicyUrl), PrivacyPolicyUrl);
        // A letter is appended so that the prefix is judged as StorePage would use it, with an
        // identifier after it; the reported text ends in that letter too.
        Url(nameof(StoreDetailsPrefix), StoreDetailsPrefix + "x");
        void Unit(string name, string v) { if (!IsUnitId(v)) problems.Add($"{name} is not a unit identifier (ca-app-pub- 16 digits / 10 digits): \"{v}\""); }
        Unit("Primary.InterstitialUnitId", Primary.InterstitialUnitId);
        Unit("Primary.BannerUnitId", Primary.BannerUnitId);
        Unit("Primary.RewardedVideoUnitId", Primary.RewardedVideoUnitId);
        Unit("Primary.SampleInterstitialUnitId", Primary.SampleInterstitialUnitId);
        Unit("Primary.SampleBannerUnitId", Primary.SampleBannerUnitId);
        Unit("Primary.SampleRewardedVideoUnitId", Primary.SampleRewardedVideoUnitId);
        if (!IsTestDeviceId(Primary.TestDeviceId)) problems.Add($"Primary.TestDeviceId is not 32 upper-case hexadecimal digits: \"{Primary.TestDeviceId}\"");
        if (string.IsNullOrWhiteSpace(Secondary.GameId)) problems.Add("Secondary.GameId is empty");
        if (string.IsNullOrWhiteSpace(Tertiary.SdkKey)) problems.Add("Tertiary.SdkKey is empty");
        return problems;
    }
}
