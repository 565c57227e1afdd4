/*
 * Exercises scene switching and the JSON descriptions scenes can be built from. Before each test
 * the constructor installs a trace sink and registers "first", built by code with journalled
 * probes, and "second", built from a description. Tests then switch, at once with SwitchNow or
 * through LoadScene and a frame, and inspect objects, journal, log lines and trace. The nested
 * public components are created by the engine from their type names inside descriptions.
 */
using System.Text;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Scene;

public sealed class SceneSwitchTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Journal _j = new();
    private readonly List<(string Event, float T, string Fields)> _trace = new();

    public SceneSwitchTests()
    {
        _t.Engine.Trace = new ListTrace(_trace);
        // The parent is looked up by name, so "scenery" has to exist before its child is created.
        _t.Engine.Scenes.RegisterBuilder("first", e =>
        {
            _t.AddProbe(e.CreateObject("scenery"), "scenery", _j);
            var child = e.CreateObject("scenery-child", e.Find("scenery"));
            _t.AddProbe(child, "scenery-child", _j);
        });
        _t.Engine.Scenes.Register(SceneDescription.Parse("""
            { "name": "second", "objects": [
                { "name": "root", "components": [ { "type": "Corvane.Engine.Tests.Support.Probe", "properties": { "label": "second" } } ] } ] }
            """));
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_switch_destroys_the_scene_keeps_survivors_and_creates_the_new_scene()
    {
        var keeper = _t.Object("keeper");
        // The keeper belongs to neither scene and goes through two switches, so the flag must be
        // set before the first of them.
        keeper.SurvivesSceneSwitch = true;
        _t.AddProbe(keeper, "keeper", _j);
        _t.Engine.Scenes.SwitchNow("first");
        _t.RunFrames(1);
        var changed = new List<string>();
        _t.Engine.Scenes.SceneChanged += changed.Add;
        // The keeper's awake and start are already in the journal by now. Clearing it makes their
        // absence below prove that the switch does not run them again.
        _j.Clear();

        // LoadScene only requests the switch: the current name stays "first" until the next frame
        // carries it out.
        _t.Engine.Scenes.LoadScene("second");
        Assert.Equal("first", _t.Engine.Scenes.CurrentSceneName);
        _t.RunFrames(1);

        Assert.Equal("second", _t.Engine.Scenes.CurrentSceneName);
        Assert.Equal(["second"], changed);
        Assert.Equal(["keeper", "root"], _t.Engine.Roots.Select(r => r.Name));
        Assert.Equal(1, _j.Count("scenery.destroy"));
        Assert.Equal(1, _j.Count("scenery-child.destroy"));
        Assert.DoesNotContain("keeper.destroy", _j.Entries);
        Assert.DoesNotContain("keeper.awake", _j.Entries);
        Assert.DoesNotContain("keeper.start", _j.Entries);
        Assert.Contains("keeper.update", _j.Entries);
        // The described component got the journal of nobody, so check it by lookup.
        Assert.Equal("second", _t.Engine.Find("root")!.GetComponent<Probe>()!.Label);
        Assert.Equal([("scene", "name=first"), ("scene", "name=second")], _trace.Select(e => (e.Event, e.Fields)));
        // The second switch happens after a frame has run, so its frame time has moved on from
        // zero.
        Assert.True(_trace[1].T > 0);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_nothing_is_destroyed()
    {
        _t.Engine.Scenes.SwitchNow("first");

        // The name has to be found unknown before anything is torn down, or the scenery would be
        // missing below.
        _t.Engine.Scenes.SwitchNow("nowhere");

        Assert.Equal("first", _t.Engine.Scenes.CurrentSceneName);
        Assert.NotNull(_t.Engine.Find("scenery"));
        Assert.Contains(_t.LinesOf(LogSeverity.Error), l => l.Text.Contains("\"nowhere\""));
    }

    [Fact]
    public void A_description_builds_parents_rectangles_inactive_objects_and_sets_properties_before_creation()
    {
        var scene = SceneDescription.Parse("""
            { "name": "ui", "objects": [
                { "name": "Canvas", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                  "components": [ { "type": "Corvane.Engine.CanvasScaler", "properties": { "referenceResolution": [1920, 1080], "matchWidthOrHeight": 1 } } ] },
                { "name": "Title", "parent": "Canvas", "rect": { "position": [10, -20], "size": [300, 40], "rotation": 90 },
                  "components": [ { "type": "Corvane.Engine.TextLabel", "properties": { "text": "你好", "color": "#FF000080" } },
                                  { "type": "Corvane.Engine.Tests.Scene.SceneSwitchTests+SeesLabelInAwake" } ] },
                { "name": "Hidden", "parent": "Canvas", "active": false, "survives": true,
                  "components": [ { "type": "No.Such.Type" }, { "type": "Corvane.Engine.Image", "properties": { "nonsense": 3 } } ] }
            ] }
            """);
        _t.Engine.Scenes.Register(scene);

        _t.Engine.Scenes.SwitchNow("ui");

        var canvas = _t.Engine.Find("Canvas")!;
        var title = canvas.FindChild("Title")!;
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), canvas.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Equal(1f, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(new System.Numerics.Vector2(10, -20), title.Rect.AnchoredPosition);
        Assert.Equal(90f, title.Rect.LocalEulerAngles.Z);
        var label = title.GetComponent<TextLabel>()!;
        Assert.Equal("你好", label.Text);
        // The last hex pair, 80, is 128 of 255, about 0.502, compared to three decimals.
        Assert.Equal(128 / 255f, label.Color.A, 3);
        // Seen was captured inside Awake, so it holds the text only if properties are applied
        // before the creation hooks run.
        Assert.Equal("你好", title.GetComponent<SeesLabelInAwake>()!.Seen);
        var hidden = canvas.FindChild("Hidden")!;
        Assert.False(hidden.ActiveSelf);
        Assert.True(hidden.SurvivesSceneSwitch);
        // Both faults sit on "Hidden", which is still built with its flags; each is reported by
        // the name that could not be resolved.
        Assert.Contains(_t.LinesOf(LogSeverity.Error), l => l.Text.Contains("\"No.Such.Type\""));
        Assert.Contains(_t.LinesOf(LogSeverity.Error), l => l.Text.Contains("\"nonsense\""));
    }

    /// <summary>
    /// Each row is the raw JSON of a properties object. Rows are bytes and not strings because 0xFE
    /// never occurs in valid UTF-8, so a string could not carry that row faithfully.
    /// </summary>
    public static TheoryData<string, byte[]> UnfitValues => new()
    {
        { "an empty vector", """{ "referenceResolution": [] }"""u8.ToArray() },
        { "a vector of words", """{ "referenceResolution": ["a", "b"] }"""u8.ToArray() },
        { "a colour of two numbers", """{ "color": [1, 0] }"""u8.ToArray() },
        { "a string that is not UTF-8", [.. "{ \"color\": \"#FF880"u8, 0xFE, .. "\" }"u8] },
        { "text for a number", """{ "matchWidthOrHeight": "half" }"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnfitValues))]
    public void A_property_value_that_does_not_fit_is_logged_and_the_scene_still_builds(string what, byte[] properties)
    {
        // Joined as bytes so that the invalid byte reaches the parser unchanged; decoding to a
        // string would replace it. The tail closes the component, its list, the object, the object
        // list and the root.
        var json = Encoding.UTF8.GetBytes("""{ "name": "unfit", "objects": [ { "name": "c", "components": [ { "type": "Corvane.Engine.CanvasScaler", "properties": """)
            .Concat(properties).Concat(Encoding.UTF8.GetBytes(" } ] } ] }")).ToArray();
        _t.Engine.Scenes.Register(SceneDescription.Parse(json));

        _t.Engine.Scenes.SwitchNow("unfit");

        var scaler = _t.Engine.Find("c")!.GetComponent<CanvasScaler>();
        Assert.NotNull(scaler);
        // 1280 by 720 is what the scaler holds when nothing was applied, so a rejected value
        // leaves no partial result.
        Assert.Equal(new System.Numerics.Vector2(1280, 720), scaler.ReferenceResolution);
        Assert.True(_t.LinesOf(LogSeverity.Error).Any(), what);
    }

    /// <summary>
    /// The cases are text that is not JSON, a scene without a name and an object without a name.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "objects": [] }""")]
    [InlineData("""{ "name": "x", "objects": [ { "components": [] } ] }""")]
    public void A_broken_description_is_invalid_data(string json)
    {
        Assert.Throws<InvalidDataException>(() => SceneDescription.Parse(json));
    }

    /// <summary>
    /// A null is valid JSON, so these must be refused for their content, not their syntax. A null
    /// component list as a whole is accepted, as object "p" in the "odd" scene shows.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "s", "objects": null }""")]
    [InlineData("""{ "name": "s", "objects": [null] }""")]
    [InlineData("""{ "name": "s", "objects": [ { "name": "o", "components": [null] } ] }""")]
    public void A_description_with_gaps_is_invalid_data(string json)
    {
        Assert.Throws<InvalidDataException>(() => SceneDescription.Parse(json));
    }

    [Theory]
    [InlineData("Corvane.Engine.UIElement")]
    [InlineData("Corvane.Engine.Tests.Scene.SceneSwitchTests+FailsToConstruct")]
    public void A_component_type_that_cannot_be_made_is_logged_and_the_rest_of_the_scene_builds(string type)
    {
        // With two dollar signs only {{type}} is filled in and single braces stay JSON. The
        // failing type stands first, so finding the TextLabel shows that building went on past it.
        _t.Engine.Scenes.Register(SceneDescription.Parse($$"""
            { "name": "odd", "objects": [ { "name": "o", "components": [ { "type": "{{type}}" }, { "type": "Corvane.Engine.TextLabel" } ] },
                                          { "name": "p", "components": null } ] }
            """));

        _t.Engine.Scenes.SwitchNow("odd");

        Assert.NotNull(_t.Engine.Find("o")!.GetComponent<TextLabel>());
        Assert.NotNull(_t.Engine.Find("p"));
        Assert.Contains(_t.LinesOf(LogSeverity.Error), l => l.Text.Contains(type));
    }

    /// <summary>
    /// Public and without constructor parameters, so the throw itself is what stops its creation.
    /// </summary>
    public sealed class FailsToConstruct : Component
    {
        public FailsToConstruct() => throw new InvalidOperationException("no");
    }

    [Fact]
    public void A_description_round_trips_through_its_json()
    {
        // The type "T" need not exist: the scene is never registered or built, so only the data
        // makes the trip.
        var scene = SceneDescription.Parse("""{ "name": "x", "objects": [ { "name": "a", "survives": true, "components": [ { "type": "T", "properties": { "p": 1 } } ] } ] }""");

        var again = SceneDescription.Parse(scene.ToJson());

        Assert.Equal("x", again.Name);
        var o = Assert.Single(again.Objects);
        Assert.True(o.Survives);
        Assert.Equal(1, o.Components[0].Properties!["p"].GetInt32());
    }

    /// <summary>
    /// Records the label text visible at the moment of its creation hook; Seen stays null if the
    /// object has no label then.
    /// </summary>
    public sealed class SeesLabelInAwake : Component
    {
        public string? Seen { get; private set; }

        protected internal override void Awake() => Seen = GetComponent<TextLabel>()?.Text;
    }

    /// <summary>
    /// Flattens the fields to "key=value" pairs joined by commas, so a test can compare an entry
    /// with plain text such as "name=first".
    /// </summary>
    private sealed class ListTrace(List<(string, float, string)> events) : ITraceSink
    {
        public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields) =>
            events.Add((eventName, frameTime, string.Join(",", fields.Select(f => $"{f.Key}={f.Value}"))));
    }
}
