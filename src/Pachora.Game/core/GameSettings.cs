using System.Collections;
using System.Collections.Frozen;
using System.Text.Json;
using Pachora.Engine;

namespace Pachora.Game.Core;

/// <summary>
/// Deployment settings by name: store ids and links, service application ids and the like. Each has a built-in
/// default; a JSON file (one object of string values) and then environment variables <c>PACHORA_&lt;Name&gt;</c>
/// override it. A world reads the instance registered among its services, else the process-wide default.
/// Instances never change; the <c>With...</c> methods return new ones, so a failed load leaves the old one in use.
/// </summary>
public sealed class GameSettings
{
    public const string EnvironmentPrefix = "PACHORA_";

    /// <summary>The environment variable that names a settings file for the process-wide default.</summary>
    public const string FileVariable = "PACHORA_SETTINGS_FILE";

    private static readonly FrozenDictionary<string, string> defaults = new Dictionary<string, string>
    {
        [nameof(StaticStrings.ITunesAppID)] = "684219375",
        [nameof(StaticStrings.gameURL)] = "https://play.google.com/store/apps/details?id=" + StaticStrings.AndroidPackageName,
        [nameof(StaticStrings.PlayFabTitleID)] = "52817",
        [nameof(StaticStrings.RoomServiceAppID)] = "3f8c2a61-9d4e-4b7a-a0c5-7e21d9b64f08",
        [nameof(StaticStrings.ChatServiceAppID)] = "b7e05d92-4c1f-4e38-9a6d-2d5f81c0e3a7",
        [nameof(StaticStrings.addCoinsHackString)] = "pachora#coins!",
        // The game server's address and how long a request may take; a developer's machine runs the server here.
        [nameof(Server.API.BaseUrl)] = "http://127.0.0.1:5080/",
        [nameof(Server.API.RequestTimeout)] = "30",
        // The room nodes a connection tries in turn, each one's base address; empty: the game server's own.
        [Platform.OnlineRoomService.RoomNodesKey] = "",
        // Scheme and host of the payment page; empty for the game server's own.
        [nameof(Wallet.BrowserOpener.PaymentHost)] = "",
        // "false" keeps the daily reward from popping up when the menu starts (it still opens from its button).
        [nameof(Menu.InitMenuScript.DailyRewardAtStart)] = "true",
        // Six characters that every copy of a login reply into the player record passes.
        [nameof(Server.PlayerData) + nameof(Server.PlayerData.Guard)] = "pc7#Lq",
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    private static GameSettings? processDefault;

    private readonly FrozenDictionary<string, string> values;

    private GameSettings(FrozenDictionary<string, string> values) => this.values = values;

    /// <summary>The built-in defaults alone.</summary>
    public static GameSettings BuiltIn { get; } = new(defaults);

    /// <summary>The setting names, as they are spelt in files and after the environment prefix (case does not matter).</summary>
    public static IReadOnlyCollection<string> Names => defaults.Keys;

    /// <summary>
    /// What worlds without settings of their own read: by default the built-in values overridden by the file that
    /// <see cref="FileVariable"/> names and by the process's <c>PACHORA_&lt;Name&gt;</c> variables, read on first use.
    /// A host may set it once at start-up.
    /// </summary>
    public static GameSettings ProcessDefault
    {
        get
        {
            var known = Volatile.Read(ref processDefault);
            if (known != null) return known;
            // A bad environment throws here, on every read, until it is fixed: no half-loaded default is kept.
            Interlocked.CompareExchange(ref processDefault, FromEnvironment(), null);
            return processDefault!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref processDefault, value);
        }
    }

    /// <summary>The settings of the running world, or the process-wide default outside any world.</summary>
    public static GameSettings Current => World.CurrentOrNull is { } world ? For(world) : ProcessDefault;

    /// <summary>The values by canonical name.</summary>
    public IReadOnlyDictionary<string, string> Values => values;

    public string this[string name] => Get(name);

    public static GameSettings For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<GameSettings>() ?? ProcessDefault;
    }

    /// <summary>
    /// The built-in values, then the file named by <see cref="FileVariable"/> when it is set, then the
    /// <c>PACHORA_&lt;Name&gt;</c> variables. <paramref name="environment"/> defaults to the process's own.
    /// </summary>
    public static GameSettings FromEnvironment(IDictionary? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        var settings = BuiltIn;
        if (Lookup(environment, FileVariable) is { } file)
        {
            if (file.Length == 0) throw new GameSettingsException($"{FileVariable} is set but empty.");
            settings = settings.WithJsonFile(file);
        }
        return settings.WithEnvironment(environment);
    }

    /// <summary>Makes these the settings of <paramref name="world"/>.</summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Set(this);
    }

    public string Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return values.TryGetValue(name, out var value)
            ? value
            : throw new ArgumentException($"'{name}' is not a setting. Settings: {string.Join(", ", Names)}.", nameof(name));
    }

    public GameSettings With(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        return With([KeyValuePair.Create(name, value)], "caller");
    }

    /// <summary>These settings overridden by a JSON object of string values. Every key must be a setting.</summary>
    public GameSettings WithJson(string json, string source = "settings text")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new GameSettingsException($"The {source} is not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new GameSettingsException($"The {source} must hold one JSON object of settings, not {Describe(document.RootElement.ValueKind)}.");
            var entries = new List<KeyValuePair<string, string>>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!seen.Add(property.Name))
                    throw new GameSettingsException($"The {source} gives '{property.Name}' more than once.");
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new GameSettingsException($"'{property.Name}' in the {source} must be a JSON string, not {Describe(property.Value.ValueKind)}.");
                entries.Add(KeyValuePair.Create(property.Name, property.Value.GetString()!));
            }
            return With(entries, source);
        }
    }

    public GameSettings WithJsonFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameSettingsException($"The settings file '{path}' cannot be read: {e.Message}", e);
        }
        return WithJson(text, $"settings file '{path}'");
    }

    /// <summary>
    /// These settings overridden by the <c>PACHORA_&lt;Name&gt;</c> variables of <paramref name="environment"/>.
    /// Other variables, those with the prefix included, are left alone: the environment is shared with other programs.
    /// </summary>
    public GameSettings WithEnvironment(IDictionary environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var entries = new List<KeyValuePair<string, string>>();
        foreach (var name in Names)
        {
            if (Lookup(environment, EnvironmentPrefix + name) is { } value) entries.Add(KeyValuePair.Create(name, value));
        }
        return entries.Count == 0 ? this : With(entries, "environment");
    }

    private GameSettings With(IEnumerable<KeyValuePair<string, string>> entries, string source)
    {
        var next = new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in entries)
        {
            // Keys keep their canonical spelling whatever case the source used.
            var canonical = Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
                ?? throw new GameSettingsException($"'{name}' from the {source} is not a setting. Settings: {string.Join(", ", Names)}.");
            if (string.IsNullOrWhiteSpace(value))
                throw new GameSettingsException($"'{canonical}' from the {source} is empty.");
            next[canonical] = value;
        }
        return new GameSettings(next.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase));
    }

    private static string? Lookup(IDictionary environment, string key)
    {
        if (environment[key] is string exact) return exact;
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string k && string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return entry.Value as string;
        }
        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
