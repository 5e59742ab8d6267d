using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kinfold.Engine;

namespace OrvaStandardExt.Utiles;

/// <summary>
/// Data assets kept as JSON files named "NAME.asset" under assets/ and read through
/// <see cref="Resources"/>. The file's name picks the class it is read into, from the classes
/// registered here; a file with an unregistered name is refused, so a file never chooses a type.
/// Public fields are read by name, languages by their identifier ("EN"), fonts by resource name.
/// </summary>
public static class DataAssetFiles
{
    public const string Extension = ".asset";

    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> types = new(StringComparer.OrdinalIgnoreCase);
    private static bool loaderAdded;
    // Files read on a worker before anything asked for them, with the kind they were read as.
    private static readonly FilesReadAhead<DataAsset?> ahead = new();

    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new EnumByNameConverter(), new FontByNameConverter() },
        // The shipped kinds read through metadata made at build time (reflecting over them costs
        // the first screen a good part of its time); any other kind still reads by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(DataAssetJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Reads a file whose name (without extension) is <paramref name="fileName"/> as a <typeparamref name="T"/>.</summary>
    public static void Register<T>(string fileName) where T : DataAsset
    {
        lock (gate)
        {
            types[fileName] = typeof(T);
            if (loaderAdded) return;
            loaderAdded = true;
        }
        Resources.RegisterLoader(Load, Extension);
    }

    private static EngineObject? Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        Type? type;
        lock (gate) types.TryGetValue(name, out type);
        if (type == null)
        {
            Log.Error($"Data asset {name} has no registered kind; it is ignored");
            return null;
        }
        if (ahead.TryTake(Path.GetFullPath(path), out var early) && early?.GetType() == type)
            return early;
        return Parse(File.ReadAllText(path), type, name);
    }

    /// <summary>
    /// Starts reading the shipped data asset <paramref name="fileName"/> as a <typeparamref name="T"/>
    /// on a worker; its first load takes that copy instead of reading the file. Only for kinds whose
    /// reading looks up no other resource (no font fields): the worker touches nothing but the file.
    /// Done when the returned task is.
    /// </summary>
    public static Task ReadAhead<T>(string fileName) where T : DataAsset
    {
        var root = Resources.AssetsRoot;
        if (root == null) return Task.CompletedTask;
        var path = Path.GetFullPath(Path.Combine(root, fileName + Extension));
        return ahead.Read(path, p =>
        {
            try { return File.Exists(p) ? Parse(File.ReadAllText(p), typeof(T), fileName) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        });
    }

    /// <summary>Lets go of the copies read ahead that nothing loaded.</summary>
    public static void EndReadAhead() => ahead.Clear();

    /// <summary>The asset in <paramref name="json"/>, or null with a log line when it cannot be read.</summary>
    public static T? Parse<T>(string json, string name) where T : DataAsset => (T?)Parse(json, typeof(T), name);

    private static DataAsset? Parse(string json, Type type, string name)
    {
        try
        {
            if (JsonSerializer.Deserialize(json, type, Options) is not DataAsset asset)
            {
                Log.Error($"Data asset {name} is empty");
                return null;
            }
            asset.Name = name;
            return asset;
        }
        catch (JsonException e)
        {
            Log.Error($"Data asset {name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Enums by name as the serializer's own string converter has them (any case, a number too;
    /// written as the name), without its check of numbers in text, which loads the whole regular
    /// expression library into a start that needs none of it.
    /// </summary>
    internal sealed class EnumByNameConverter : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
            => (JsonConverter)Activator.CreateInstance(typeof(ByName<>).MakeGenericType(typeToConvert))!;

        private sealed class ByName<T> : JsonConverter<T> where T : struct, Enum
        {
            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long n)) return (T)Enum.ToObject(typeof(T), n);
                if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } name && Enum.TryParse(name, ignoreCase: true, out T value))
                    return value;
                throw new JsonException($"Not a {typeof(T).Name}: {(reader.TokenType == JsonTokenType.String ? reader.GetString() : reader.TokenType.ToString())}");
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            {
                var name = value.ToString();
                // A value with no name is written as its number.
                if (name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-')) writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                else writer.WriteStringValue(name);
            }
        }
    }

    /// <summary>A font written as its resource name, such as "fonts/NotoSans-Regular".</summary>
    internal sealed class FontByNameConverter : JsonConverter<FontAsset>
    {
        public override FontAsset? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var name = reader.GetString();
            return string.IsNullOrWhiteSpace(name) ? null : Resources.Load<FontAsset>(name);
        }

        public override void Write(Utf8JsonWriter writer, FontAsset value, JsonSerializerOptions options)
            => writer.WriteStringValue("fonts/" + value.Name);
    }
}

/// <summary>The build-time JSON metadata of the data assets the game ships.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(Kinfold.InGameMsgs))]
[JsonSerializable(typeof(Kinfold.Tips))]
[JsonSerializable(typeof(Kinfold.ProductsCache))]
[JsonSerializable(typeof(OrvaStandardExt.ApplicationConfig))]
[JsonSerializable(typeof(OrvaStandardExt.Theme.GraphicThemeSet))]
[JsonSerializable(typeof(OrvaStandardExt.Localize.FontLocalizer))]
[JsonSerializable(typeof(OrvaStandardExt.Localize.Localization))]
internal sealed partial class DataAssetJson : JsonSerializerContext { }

/// <summary>
/// The one loaded copy of a data asset read by name: loaded on first use, and again once it was
/// destroyed or set aside; while the resource is missing it is null and the next use tries again.
/// </summary>
public sealed class SharedAsset<T> where T : DataAsset
{
    private readonly string name;
    private readonly Action<T>? prepare;
    private T? held;

    /// <param name="prepare">Runs once on each copy read from its file.</param>
    public SharedAsset(string name, Action<T>? prepare = null)
    {
        this.name = name;
        this.prepare = prepare;
        DataAssetFiles.Register<T>(name);
    }

    public T? Value
    {
        get
        {
            if (EngineObject.Alive(held)) return held;
            held = Resources.Load<T>(name);
            if (held != null) prepare?.Invoke(held);
            return held;
        }
    }

    /// <summary>Puts <paramref name="value"/> in place of the loaded copy; null reads the resource again.</summary>
    public void Set(T? value) => held = value;
}
