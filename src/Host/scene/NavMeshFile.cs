using System.Text;
using System.Xml;
using System.Xml.Linq;
using Quorvane.Engine.Assets;

/// <summary>
/// Reads a stored navigation mesh for the navigation test components: a path without an extension
/// names a built-in text asset read as XML; otherwise the file is read as XML when its path holds
/// ".xml" (any case), as JSON for ".json", as XML for ".bytes", and as BSON otherwise.
/// </summary>
public static class NavMeshFile
{
    /// <summary>Files larger than this are refused.</summary>
    public const long MaxBytes = 256L << 20;

    /// <exception cref="FileNotFoundException">No such file or built-in text.</exception>
    /// <exception cref="InvalidDataException">The content is not a stored mesh in the form the path says.</exception>
    public static NavMeshSerializer Read(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            throw new FileNotFoundException("no navigation mesh file is set");
        }
        var stored = new NavMeshSerializer();
        if (string.IsNullOrEmpty(Path.GetExtension(filePath)))
        {
            TextAsset text = BuiltinResources.Load<TextAsset>(filePath);
            if (text == null)
            {
                throw new FileNotFoundException("no built-in text " + filePath, filePath);
            }
            FillFromXml(text.bytes, stored);
            return stored;
        }
        var info = new FileInfo(filePath);
        if (!info.Exists)
        {
            throw new FileNotFoundException("no file " + filePath, filePath);
        }
        if (info.Length > MaxBytes)
        {
            throw new InvalidDataException(filePath + " is larger than " + (MaxBytes >> 20) + " MiB");
        }
        byte[] bytes = File.ReadAllBytes(filePath);
        string lower = filePath.ToLowerInvariant();
        if (lower.Contains(".xml", StringComparison.Ordinal))
        {
            FillFromXml(bytes, stored);
        }
        else if (lower.Contains(".json", StringComparison.Ordinal))
        {
            Fill(Encoding.UTF8.GetString(bytes), stored);
        }
        else if (lower.Contains(".bytes", StringComparison.Ordinal))
        {
            FillFromXml(bytes, stored);
        }
        else
        {
            Fill(FieldTreeJson.FromBson(BsonReader.Read(bytes), typeof(NavMeshSerializer)), stored);
        }
        return stored;
    }

    private static void FillFromXml(byte[] bytes, NavMeshSerializer stored)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxBytes,
            IgnoreComments = true,
        };
        XElement root;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            root = XElement.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("not XML: " + e.Message, e);
        }
        Fill(FieldTreeJson.FromXml(root, typeof(NavMeshSerializer)), stored);
    }

    private static void Fill(string json, NavMeshSerializer stored)
    {
        try
        {
            JsonFields.FromJsonOverwrite(json, stored);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("not a stored navigation mesh: " + e.Message, e);
        }
    }
}
