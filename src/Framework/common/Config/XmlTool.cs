using System.Xml;
using System.Xml.Serialization;

namespace KestrelBasic.Common;

/// <summary>Conversions between objects and XML text, with the XML serializer's conventions that configuration tables use.</summary>
public static class XmlTool
{
    /// <summary>The object as XML text (root named <paramref name="xmlRootName"/> when given); none for a missing object.</summary>
    public static string? SaveToXml(object? sourceObj, string? xmlRootName = null)
    {
        if (sourceObj == null) return null;
        var type = sourceObj.GetType();
        var serializer = string.IsNullOrEmpty(xmlRootName)
            ? new XmlSerializer(type)
            : new XmlSerializer(type, new XmlRootAttribute(xmlRootName));
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        serializer.Serialize(writer, sourceObj);
        return writer.ToString();
    }

    /// <summary>The text read as <paramref name="type"/>; none for a missing or empty text. A malformed text throws as the serializer reports it.</summary>
    public static object? LoadFromXml(string? xml, Type type)
    {
        if (string.IsNullOrEmpty(xml)) return null;
        using var reader = new StringReader(xml);
        return Deserialize(reader, type);
    }

    /// <summary>Reads <paramref name="type"/> from XML text without resolving external entities or document types.</summary>
    internal static object? Deserialize(TextReader text, Type type)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var xr = XmlReader.Create(text, settings);
        return new XmlSerializer(type).Deserialize(xr);
    }
}
