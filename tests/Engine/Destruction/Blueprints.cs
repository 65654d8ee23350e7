namespace Demolition.Engine.Tests.Destruction;

/// <summary>Small blueprints the tests build.</summary>
internal static class Blueprints
{
    /// <summary>A wall two bricks long and two courses high, bricks 0.5 × 0.25 × 0.25 m.</summary>
    public const string Wall2x2 = """
    { "name": "w", "elements": [ { "type": "wall", "length": 1.0, "height": 0.5 } ] }
    """;

    /// <summary>The same wall with nothing under it.</summary>
    public const string Wall2x2Floating = Wall2x2;

    /// <summary>A square tower 2 m wide and 3 m high: 12 courses of 16 bricks.</summary>
    public const string Tower = """
    { "name": "tower", "color": "#8899AA", "strength": 1,
      "elements": [ { "type": "tower", "shape": "square", "width": 2.0, "height": 3.0 } ] }
    """;
}
