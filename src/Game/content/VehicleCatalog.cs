using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Files;

namespace RouteRunner.Game.Content;

/// <summary>One vehicle of the garage and the gameplay scene: its price, purchase key, physics and colours.</summary>
public sealed class VehicleInfo
{
    public string name { get; set; } = "Vehicle";
    /// <summary>"bus", "police", "school", "jeep" or "doubledecker": picks the model.</summary>
    public string kind { get; set; } = "bus";
    public int price { get; set; }
    public bool locked { get; set; }
    /// <summary>The purchase key is jeepNumer, prefix and id joined (1Vehicle11).</summary>
    public int jeepNumer { get; set; }
    public string prefix { get; set; } = "Vehicle";
    public int id { get; set; }

    public float mass { get; set; } = 10000;
    public float length { get; set; } = 12;
    public float width { get; set; } = 2.55f;
    public float height { get; set; } = 3.2f;
    public float clearance { get; set; } = 0.42f;
    public float wheelbase { get; set; } = 6.2f;
    public float frontOverhang { get; set; } = 2.7f;
    public float wheelRadius { get; set; } = 0.52f;
    public int rearAxles { get; set; } = 1;
    public float maxEngineForce { get; set; } = 40000;
    public float enginePower { get; set; } = 240000;
    public float topSpeed { get; set; } = 70;
    public float brakeForce { get; set; } = 70000;
    public float grip { get; set; } = 1.1f;
    public float maxSteer { get; set; } = 38;
    /// <summary>Sideways acceleration (m/s²) the steering allows at speed: low is sure-footed, high lets it slide.</summary>
    public float cornering { get; set; } = 5;
    /// <summary>How fast the front wheels turn, degrees per second; 0 picks one by mass.</summary>
    public float steerSpeed { get; set; }
    /// <summary>Height of the centre of mass as a share of the body above the clearance (higher rolls more).</summary>
    public float massHeight { get; set; } = 0.18f;
    /// <summary>Anti-roll stiffness as a share of one wheel's spring rate (lower rolls more).</summary>
    public float antiRoll { get; set; } = 1.2f;
    /// <summary>What the garage card states; measured on the flat and kept true by the tests.</summary>
    public VehicleFigures figures { get; set; } = new();
    public Dictionary<string, string> colors { get; set; } = new();
    public string plate { get; set; } = "";
    public bool sirens { get; set; }
    public string[] accessories { get; set; } = Array.Empty<string>();

    [JsonIgnore] public string PurchaseKey => jeepNumer.ToString(CultureInfo.InvariantCulture) + prefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A named colour ("body", "stripe", "roof", "trim"), or the fallback.</summary>
    public Color Colour(string key, Color fallback)
    {
        if (colors == null || !colors.TryGetValue(key, out var hex) || string.IsNullOrWhiteSpace(hex)) return fallback;
        var s = hex.Trim().TrimStart('#');
        return s.Length == 6 && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb) ? Color.FromHex(rgb) : fallback;
    }
}

/// <summary>A vehicle's stated performance: seconds from 0 to 50 km/h, metres to stop from 70 km/h on dry asphalt, kerb-to-kerb turning circle in metres.</summary>
public sealed class VehicleFigures
{
    public float zeroToFifty { get; set; }
    public float stopFrom70 { get; set; }
    public float turningCircle { get; set; }
}

/// <summary>
/// The vehicle list, in garage order (index = "SelectedVehicle"), from content/vehicles.json.
/// A missing or damaged file logs an error and leaves the one free city bus, so the game still runs.
/// </summary>
public static class VehicleCatalog
{
    public const string FileName = "vehicles.json";
    private static IReadOnlyList<VehicleInfo> cached;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>The catalogue, read once per process.</summary>
    public static IReadOnlyList<VehicleInfo> Load() => cached ??= LoadFrom(DefaultPath);

    public static int Count => Load().Count;

    /// <summary>Vehicle <paramref name="index"/>, or the first one with an error line when the index is outside the list.</summary>
    public static VehicleInfo Get(int index)
    {
        var list = Load();
        if (index >= 0 && index < list.Count) return list[index];
        Log.Error($"Vehicle index {index} is outside the catalogue (0..{list.Count - 1}); using vehicle 0");
        return list[0];
    }

    public static IReadOnlyList<VehicleInfo> LoadFrom(string path)
    {
        try
        {
            return Parse(SafeFile.ReadAllText(path, FileKind.Content));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Vehicle catalogue {path} could not be read ({e.Message}); using the built-in city bus");
            return new[] { new VehicleInfo { name = "City Bus" } };
        }
    }

    public static IReadOnlyList<VehicleInfo> Parse(string json)
    {
        try
        {
            var doc = JsonSerializer.Deserialize<CatalogFile>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var list = doc?.vehicles?.Where(v => v != null).ToList() ?? new List<VehicleInfo>();
            if (list.Count == 0) throw new JsonException("no vehicles");
            foreach (var v in list) Sanitise(v);
            return list;
        }
        catch (JsonException e)
        {
            Log.Error($"Vehicle catalogue is damaged ({e.Message}); using the built-in city bus");
            return new[] { new VehicleInfo { name = "City Bus" } };
        }
    }

    // Values a model or the physics cannot work with are brought into range, with a line saying so.
    private static void Sanitise(VehicleInfo v)
    {
        static float Keep(VehicleInfo v, string what, float value, float min, float max)
        {
            if (value >= min && value <= max) return value;
            float c = float.IsFinite(value) ? Math.Clamp(value, min, max) : min;
            Log.Error($"Vehicle '{v.name}': {what} {value.ToString(CultureInfo.InvariantCulture)} is out of range; using {c.ToString(CultureInfo.InvariantCulture)}");
            return c;
        }
        v.mass = Keep(v, "mass", v.mass, 200, 60000);
        v.length = Keep(v, "length", v.length, 2, 25);
        v.width = Keep(v, "width", v.width, 1, 3.5f);
        v.height = Keep(v, "height", v.height, 1, 5);
        v.wheelRadius = Keep(v, "wheelRadius", v.wheelRadius, 0.2f, 1.2f);
        v.wheelbase = Keep(v, "wheelbase", v.wheelbase, 1, v.length - 0.5f);
        v.frontOverhang = Keep(v, "frontOverhang", v.frontOverhang, 0.2f, v.length - v.wheelbase - 0.2f);
        v.rearAxles = (int)Keep(v, "rearAxles", v.rearAxles, 1, 3);
        v.topSpeed = Keep(v, "topSpeed", v.topSpeed, 10, 250);
        v.price = Math.Max(0, v.price);
        v.prefix ??= "";
        v.colors ??= new();
        v.figures ??= new();
        v.cornering = Keep(v, "cornering", v.cornering, 1, 15);
        v.massHeight = Keep(v, "massHeight", v.massHeight, 0, 0.6f);
        v.antiRoll = Keep(v, "antiRoll", v.antiRoll, 0, 4);
        v.accessories ??= Array.Empty<string>();
    }

    private sealed class CatalogFile
    {
        public List<VehicleInfo> vehicles { get; set; }
    }
}
