using Demolition.Engine.UI;

namespace Demolition.Sdk.Ads;

/// <summary>One generated advertisement: a title, a line of text, a picture and an icon.</summary>
public sealed record AdCreative(string Title, string Body, Texture2D Picture, Texture2D Icon);
