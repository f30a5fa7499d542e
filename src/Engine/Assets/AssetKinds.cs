/*
 * Turns the stored bytes of an asset into an engine object. Load picks a loader by the context's
 * kind string; the loader reads bytes through the context, decodes them and applies the index
 * properties, and reports failure as null plus an error text. Kinds that start with the data
 * prefix bypass the table: their type comes from TypeRegistry and their fields from JSON. The
 * table is shared state behind one lock, held only for lookups and registration, because a loader
 * can come back into Load when it resolves a reference to another asset.
 */
using System.Text.Json;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The asset kinds of bundle indexes, the engine types they load as and their loaders. Other
/// engine areas add their kinds (materials, shaders, templates) with <see cref="Register"/>.
/// </summary>
internal static class AssetKinds
{
    /// <summary>
    /// What follows the prefix is the registered type name, so "data:Foo" asks TypeRegistry for
    /// "Foo". BuiltinResources also uses the bare prefix as the kind of its .asset.json files and
    /// appends the name once it has read it.
    /// </summary>
    public const string DataPrefix = "data:";

    private static readonly object s_lock = new();
    /// <summary>
    /// Keys are case-sensitive. Type and loader sit in one entry so that they are replaced
    /// together; Type is what ClrType reports before anything is loaded, and BuiltinResources
    /// matches it against the requested type, so it has to agree with what the loader returns.
    /// </summary>
    private static readonly Dictionary<string, (Type Type, AssetLoader Load)> s_kinds = new(StringComparer.Ordinal)
    {
        ["TextAsset"] = (typeof(TextAsset), LoadText),
        ["Texture2D"] = (typeof(Texture2D), LoadTexture),
        ["Sprite"] = (typeof(Sprite), LoadSprite),
        ["SpriteAtlas"] = (typeof(SpriteAtlas), LoadAtlas),
        ["AudioClip"] = (typeof(AudioClip), LoadAudio),
        ["Mesh"] = (typeof(Mesh), LoadMesh),
        ["Template"] = (typeof(SceneObject), LoadTemplate),
        ["Font"] = (typeof(UI.Font), LoadFont),
        ["Material"] = (typeof(Material), LoadMaterial),
        ["Shader"] = (typeof(Shader), LoadShader),
        ["AnimationClip"] = (typeof(Animation.AnimationClip), Animation.AnimationAssets.LoadClip),
        ["AnimatorController"] = (typeof(Animation.AnimatorController), Animation.AnimationAssets.LoadController),
    };

    /// <summary>Adds or replaces the loader of a kind.</summary>
    public static void Register(string kind, Type type, AssetLoader load)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(load);
        lock (s_lock)
        {
            // The indexer replaces an existing entry where Add would throw. A kind that starts
            // with the data prefix would never be looked up here, since ClrType and Load both test
            // the prefix first.
            s_kinds[kind] = (type, load);
        }
    }

    /// <summary>The type an index kind loads as, or null for kinds this engine cannot load.</summary>
    public static Type ClrType(string kind)
    {
        if (kind == null)
        {
            return null;
        }

        if (kind.StartsWith(DataPrefix, StringComparison.Ordinal))
        {
            var t = TypeRegistry.Resolve(kind[DataPrefix.Length..]);
            // Abstract types are turned down because FillData has to create an instance.
            return t != null && typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
        }

        lock (s_lock)
        {
            return s_kinds.TryGetValue(kind, out var k) ? k.Type : null;
        }
    }

    /// <summary>Loads an asset of the context's kind; null with an error text on failure.</summary>
    public static Object Load(AssetLoadContext context, out string error)
    {
        if (context.Kind != null && context.Kind.StartsWith(DataPrefix, StringComparison.Ordinal))
        {
            return LoadData(context, out error);
        }

        AssetLoader load;
        lock (s_lock)
        {
            // The null test comes first because a dictionary lookup throws on a null key.
            if (context.Kind == null || !s_kinds.TryGetValue(context.Kind, out var k))
            {
                error = "the asset kind " + context.Kind + " cannot be loaded";
                return null;
            }

            // Only the delegate is taken out under the lock. Running it inside would block other
            // threads for a whole decode.
            load = k.Load;
        }

        return load(context, out error);
    }

    /// <summary>The name an asset object gets: the last path component of its listed name, without its last extension.</summary>
    public static string ObjectName(string assetName)
    {
        var slash = assetName.LastIndexOfAny(new[] { '/', '\\' });
        var file = slash >= 0 ? assetName[(slash + 1)..] : assetName;
        var dot = file.LastIndexOf('.');
        // "ui/icons/play.png" gives "play" and "a.tpl.json" gives "a.tpl". Testing for more than 0
        // keeps a name such as ".hidden" whole instead of making it empty.
        return dot > 0 ? file[..dot] : file;
    }

    private static Object LoadText(AssetLoadContext c, out string error) =>
        c.TryReadBytes(out var data, out error) ? new TextAsset(data) { name = c.ObjectName } : null;

    private static Object LoadData(AssetLoadContext c, out string error)
    {
        var typeName = c.Kind[DataPrefix.Length..];
        // The type is settled before the bytes are read, so an unknown type costs no read.
        var type = ClrType(c.Kind);
        if (type == null)
        {
            error = "no registered data-asset type " + typeName;
            return null;
        }

        if (!c.TryReadBytes(out var data, out error))
        {
            return null;
        }

        return FillData(type, data, c.ObjectName, out error);
    }

    /// <summary>A data asset of <paramref name="type"/> filled from JSON; none is left alive when the text is bad.</summary>
    internal static DataAsset FillData(Type type, byte[] json, string name, out string error)
    {
        var asset = DataAsset.CreateInstance(type);
        if (asset is null)
        {
            error = type.FullName + " is not a data-asset type";
            return null;
        }

        try
        {
            JsonFields.FromJsonOverwrite(json, asset);
        }
        catch (ArgumentException e)
        {
            // The instance exists before its text is parsed, so it must be destroyed here to keep
            // the AssetLoader rule that a failed load leaves no object behind.
            Object.DestroyNow(asset);
            error = "bad data for " + type.Name + ": " + e.Message;
            return null;
        }

        // Set after the fill, so this name wins over anything the JSON wrote.
        asset.name = name;
        error = null;
        return asset;
    }

    private static Object LoadTexture(AssetLoadContext c, out string error)
    {
        if (!c.TryReadBytes(out var data, out error))
        {
            return null;
        }

        return DecodeTexture(data, c.ObjectName, c.Properties, c.ReadableByDefault, out error);
    }

    internal static Texture2D DecodeTexture(byte[] data, string name, JsonElement props, bool readableByDefault, out string error)
    {
        if (!ImageCodec.TryDecode(data, out var image, out error))
        {
            return null;
        }

        return TextureFromImage(image, name, props, readableByDefault);
    }

    /// <summary>A texture of decoded pixels with the index properties' readable flag, filter and wrap.</summary>
    internal static Texture2D TextureFromImage(PngImage image, string name, JsonElement props, bool readableByDefault)
    {
        // The "readable" property wins; the caller's default counts only when the property is
        // absent.
        var t = Texture2D.FromImage(image, name, JsonProps.Flag(props, "readable", readableByDefault));
        // Case is ignored. Absent or unknown text fails the parse and leaves the texture's own
        // filter, and likewise its wrap mode below, without an error.
        if (Enum.TryParse<FilterMode>(JsonProps.Text(props, "filter"), true, out var filter))
        {
            t.filterMode = filter;
        }

        if (Enum.TryParse<TextureWrapMode>(JsonProps.Text(props, "wrap"), true, out var wrap))
        {
            t.wrapMode = wrap;
        }

        return t;
    }

    private static Object LoadSprite(AssetLoadContext c, out string error)
    {
        Texture2D texture;
        // True only when the texture is decoded here from the sprite's own bytes. A referenced
        // texture may be shared with other sprites, so a failed sprite must not destroy it.
        var owned = false;
        var reference = JsonProps.Text(c.Properties, "texture");
        if (reference != null)
        {
            texture = c.Resolve(reference, typeof(Texture2D)) as Texture2D;
            if (!Object.Alive(texture))
            {
                error = "its texture " + reference + " is missing";
                return null;
            }
        }
        else
        {
            if (!c.TryReadBytes(out var data, out error))
            {
                return null;
            }

            texture = DecodeTexture(data, c.ObjectName, c.Properties, c.ReadableByDefault, out error);
            if (texture is null)
            {
                return null;
            }

            owned = true;
        }

        var sprite = MakeSprite(texture, c.ObjectName, c.Properties, out error);
        // Nobody else holds a texture decoded here, so it would stay alive without an owner if the
        // sprite failed.
        if (sprite is null && owned)
        {
            Object.DestroyNow(texture);
        }

        return sprite;
    }

    internal static Sprite MakeSprite(Texture2D texture, string name, JsonElement props, out string error)
    {
        // With no properties, a 64 by 32 texture gives the rectangle 0, 0, 64, 32, the pivot 0.5,
        // 0.5 and a zero border. BuiltinResources relies on this when it makes a sprite from a
        // plain picture.
        var r = JsonProps.Numbers(props, "rect", 4) ?? new float[] { 0, 0, texture.width, texture.height };
        var p = JsonProps.Numbers(props, "pivot", 2) ?? new[] { 0.5f, 0.5f };
        var b = JsonProps.Numbers(props, "border", 4) ?? new float[4];
        var sprite = Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]),
            JsonProps.Number(props, "ppu", 100f), new Vector4(b[0], b[1], b[2], b[3]), JsonProps.Flag(props, "packed", false));
        if (sprite is null)
        {
            // The texture is left alone here; the caller decides whether it is its own to destroy.
            error = "its rectangle or scale is invalid";
            return null;
        }

        sprite.name = name;
        error = null;
        return sprite;
    }

    private static Object LoadAtlas(AssetLoadContext c, out string error)
    {
        var names = JsonProps.Texts(c.Properties, "sprites");
        if (names == null)
        {
            error = "a sprite atlas needs a \"sprites\" list";
            return null;
        }

        var sprites = new List<Sprite>(names.Length);
        foreach (var n in names)
        {
            // A missing sprite is skipped with a warning and does not fail the atlas. Names a, b,
            // c with b missing give the sprites a, c, so positions need not match the index list.
            if (c.Resolve(n, typeof(Sprite)) is Sprite s && Object.Alive(s))
            {
                sprites.Add(s);
            }
            else
            {
                Debug.LogWarning("SpriteAtlas " + c.AssetName + ": sprite " + n + " is missing (" + c.Source + ")");
            }
        }

        error = null;
        return new SpriteAtlas(sprites.ToArray()) { name = c.ObjectName };
    }

    private static Object LoadAudio(AssetLoadContext c, out string error)
    {
        if (!c.TryReadBytes(out var data, out error))
        {
            return null;
        }

        // One kind covers .wav, .ogg and .mp3 among the built-in resources, so no format is known
        // here to pass on.
        if (!AudioClip.TryDecode(data, AudioType.UNKNOWN, out var samples, out error))
        {
            return null;
        }

        return AudioClip.FromSamples(samples, c.ObjectName, JsonProps.Flag(c.Properties, "stream", false));
    }

    private static Object LoadTemplate(AssetLoadContext c, out string error)
    {
        if (!c.TryReadBytes(out var data, out error))
        {
            return null;
        }

        // Gets the full listed name, not the shortened ObjectName the other loaders use, and
        // Resolve so that the template can reach other assets.
        return TemplateBuilder.BuildTemplate(data, c.Resolve, c.AssetName, out error);
    }

    private static Object LoadFont(AssetLoadContext c, out string error)
    {
        if (!c.TryReadBytes(out var data, out error))
        {
            return null;
        }

        // A font collection holds several faces; "face" picks one by index, and 0 is used when it
        // is absent.
        return UI.Font.FromBytes(data, JsonProps.Integer(c.Properties, "face", 0), c.ObjectName, out error);
    }

    private static Object LoadMaterial(AssetLoadContext c, out string error) =>
        c.TryReadBytes(out var data, out error) ? StoredMaterial.ToMaterial(data, c.ObjectName, c.Resolve, out error) : null;

    /// <summary>
    /// ObjectName is not passed on, so the listed name does not reach the shader here.
    /// </summary>
    private static Object LoadShader(AssetLoadContext c, out string error) =>
        c.TryReadBytes(out var data, out error) ? StoredShader.ToShader(data, c.Resolve, out error) : null;

    private static Object LoadMesh(AssetLoadContext c, out string error)
    {
        if (!c.TryReadBytes(out var data, out error))
        {
            return null;
        }

        return StoredMesh.ToMesh(data, c.ObjectName, out error);
    }
}
