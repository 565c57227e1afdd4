using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A scene description with the kinds of values content scenes carry (rectangles, number arrays, colours,
/// text), read once on a worker so the main thread's first scene finds their code compiled.
/// </summary>
internal static class WarmUpScene
{
    public const string Name = "warm-up";

    public const string Json = """
        {"name":"warm-up","objects":[{"name":"o","parent":null,"active":true,"rect":{"anchorMin":[0,0],"anchorMax":[1,1],"position":null,"size":[0,0]},
        "components":[{"type":"t","properties":{"position":[1,2],"tint":"#2A1240","shade":[0.5,0.5,0.5],"text":"a","size":1,"count":2,"on":true}}]}]}
        """;

    /// <summary>Takes every property of the scene's one component.</summary>
    internal sealed class Target
    {
        public Vector2 Position { get; set; }

        public Color Tint { get; set; }

        public Color Shade { get; set; }

        public string? Text { get; set; }

        public float Size { get; set; }

        public int Count { get; set; }

        public bool On { get; set; }
    }
}
