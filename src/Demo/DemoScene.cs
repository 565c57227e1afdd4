using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Demo;

/// <summary>The game scene "gamemain": a canvas whose game component builds the whole game when it wakes.</summary>
public static class DemoScene
{
    public const string Name = "gamemain";
    public const string GameComponent = "Corvane.DemoGame.StarCatcherGame, Corvane.DemoGame";

    /// <summary>The scene of one release; each release paints its field in its own colour.</summary>
    public static SceneDescription Create(int version) => new()
    {
        Name = Name,
        Objects =
        {
            new ObjectDescription
            {
                Name = "GameCanvas",
                Rect = new RectDescription { AnchorMin = [0, 0], AnchorMax = [1, 1], Size = [0, 0] },
                Components =
                {
                    new ComponentDescription { Type = "Corvane.Engine.Canvas" },
                    new ComponentDescription
                    {
                        Type = "Corvane.Engine.CanvasScaler",
                        Properties = new() { ["referenceResolution"] = JsonSerializer.SerializeToElement(new[] { 1280, 720 }) },
                    },
                    new ComponentDescription
                    {
                        Type = GameComponent,
                        Properties = new() { ["fieldColor"] = JsonSerializer.SerializeToElement(version >= 2 ? "#2A1240" : "#0D1C2E") },
                    },
                },
            },
        },
    };
}
