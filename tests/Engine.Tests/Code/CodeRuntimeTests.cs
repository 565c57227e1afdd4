/*
 * Checks how an engine loads game code from bytes, resolves its types by name and takes in
 * supplementary metadata. Two fixture assemblies serve as game code, the second of which uses the
 * first. The tests reach fixture types through ResolveType and reflection, because the assembly
 * loaded from bytes is the one that must supply them. Every engine keeps its own set of loaded
 * code, so a type is found only in an engine that loaded its assembly.
 */
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Code;

public sealed class CodeRuntimeTests : IDisposable
{
    private const string MarkerType = "Corvane.Fixtures.GameCode.FixtureMarker";

    /// <summary>
    /// Read from the gamecode folder beside the test assembly. If a file is missing, the static
    /// initialiser fails and takes all tests of the class with it.
    /// </summary>
    private static readonly byte[] GameCode =
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "gamecode", "Corvane.Fixtures.GameCode.dll"));

    private static readonly byte[] DependentCode =
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "gamecode", "Corvane.Fixtures.GameCode.Dependent.dll"));

    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The mode is a plain integer so that a value outside the enum, 7, can be passed. The bad
    /// images are a few loose bytes, an empty array and the first 600 bytes of a real assembly.
    /// </summary>
    public static TheoryData<string, byte[], int, MetadataLoadError> MetadataCases => new()
    {
        { "an assembly image", GameCode, (int)MetadataMode.Exact, MetadataLoadError.Ok },
        { "superset mode", GameCode, (int)MetadataMode.Superset, MetadataLoadError.Ok },
        { "an unknown mode", GameCode, 7, MetadataLoadError.UnsupportedMode },
        { "random bytes", [1, 2, 3, 4, 5, 6, 7, 8], 0, MetadataLoadError.BadImage },
        { "no bytes", [], 0, MetadataLoadError.BadImage },
        { "a cut image", GameCode[..600], 0, MetadataLoadError.BadImage },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void Supplementary_metadata_gives_its_own_error_code_for_each_outcome(string what, byte[] image, int mode, MetadataLoadError expected)
    {
        // The description is the failure message, so a broken case is named in words.
        Assert.True(expected == _t.Engine.Code.LoadSupplementaryMetadata(image, mode), what);
    }

    [Fact]
    public void Metadata_for_the_same_assembly_twice_is_already_loaded()
    {
        var code = _t.Engine.Code;

        Assert.Equal(MetadataLoadError.Ok, code.LoadSupplementaryMetadata(GameCode, MetadataMode.Exact));
        // The assembly alone decides: a different mode the second time still counts as already
        // loaded, and the name is listed once.
        Assert.Equal(MetadataLoadError.AlreadyLoaded, code.LoadSupplementaryMetadata(GameCode, MetadataMode.Superset));
        // Success must stay 0 for callers that look at the number.
        Assert.Equal(0, (int)MetadataLoadError.Ok);
        Assert.Equal(["Corvane.Fixtures.GameCode"], code.MetadataLoaded);
    }

    [Fact]
    public void A_scene_names_a_component_type_that_lives_in_an_assembly_loaded_from_bytes()
    {
        // Registering a scene does not need its types yet; the name is looked up when the scene is
        // entered, so the assembly may be loaded in between.
        _t.Engine.Scenes.Register(SceneDescription.Parse($$"""
            { "name": "game", "objects": [ { "name": "g", "components": [ { "type": "{{MarkerType}}", "properties": { "label": "from bytes" } } ] } ] }
            """));
        // Null here shows that the type does not come from the test process itself.
        Assert.Null(_t.Engine.Code.ResolveType(MarkerType));

        var asm = _t.Engine.Code.LoadAssembly(GameCode);
        _t.Engine.Scenes.SwitchNow("game");
        _t.RunFrames(1);

        var marker = _t.Engine.Find("g")!.Components.Single();
        Assert.Same(asm, marker.GetType().Assembly);
        Assert.Equal(MarkerType, marker.GetType().FullName);
        Assert.Equal("from bytes", marker.GetType().GetProperty("Label")!.GetValue(marker));
        // Created is static, hence the null target; 1 means that the scene built the component
        // just once.
        Assert.Equal(1, marker.GetType().GetField("Created")!.GetValue(null));
        Assert.Same(asm, _t.Engine.Code.FindAssembly("Corvane.Fixtures.GameCode"));
        // The name followed by its assembly must lead to the same type as the plain name.
        Assert.Equal(marker.GetType(), _t.Engine.Code.ResolveType(MarkerType + ", Corvane.Fixtures.GameCode"));
        Assert.Empty(_t.LinesOf(LogSeverity.Error));
    }

    [Fact]
    public void Loading_bad_bytes_or_the_same_assembly_twice_fails()
    {
        Assert.Throws<BadImageFormatException>(() => _t.Engine.Code.LoadAssembly([0x4D, 0x5A, 0, 0]));
        _t.Engine.Code.LoadAssembly(GameCode);
        Assert.Throws<InvalidOperationException>(() => _t.Engine.Code.LoadAssembly(GameCode));
        // Neither failed load may leave an entry behind.
        Assert.Single(_t.Engine.Code.LoadedAssemblies);
    }

    [Fact]
    public void Each_engine_has_its_own_game_code()
    {
        using var other = new TestEngine();
        var a = _t.Engine.Code.LoadAssembly(GameCode);
        var b = other.Engine.Code.LoadAssembly(GameCode);

        // The same bytes give two separate assemblies, so the types differ too, although their
        // names are equal.
        Assert.NotSame(a, b);
        Assert.Same(a.GetType(MarkerType), _t.Engine.Code.ResolveType(MarkerType));
        Assert.Same(b.GetType(MarkerType), other.Engine.Code.ResolveType(MarkerType));
        using var third = new TestEngine();
        // Made after both loads, this engine still knows nothing of the type.
        Assert.Null(third.Engine.Code.ResolveType(MarkerType));
    }

    [Fact]
    public void Game_code_that_uses_other_game_code_finds_it_among_the_assemblies_loaded_from_bytes()
    {
        var marker = _t.Engine.Code.LoadAssembly(GameCode);
        _t.Engine.Code.LoadAssembly(DependentCode);
        var spawnerType = _t.Engine.Code.ResolveType("Corvane.Fixtures.GameCode.Dependent.MarkerSpawner")!;

        var obj = _t.Object("spawner");
        // Adding the spawner also puts a marker on the same object, which makes the runtime look
        // for the first assembly.
        obj.AddComponent(spawnerType);

        var spawned = obj.Components.Single(c => c.GetType().Name == "FixtureMarker");
        // The marker must come from the assembly already loaded; a second copy would give a type
        // of the same name that does not match.
        Assert.Same(marker, spawned.GetType().Assembly);
        Assert.Equal("spawned", spawned.GetType().GetProperty("Label")!.GetValue(spawned));
        Assert.Empty(_t.LinesOf(LogSeverity.Exception));
    }

    [Fact]
    public void Game_code_used_before_the_code_it_needs_is_loaded_fails_and_says_so()
    {
        // Loading succeeds even though the assembly it needs is absent; the failure comes only
        // when the spawner is used.
        _t.Engine.Code.LoadAssembly(DependentCode);
        var spawnerType = _t.Engine.Code.ResolveType("Corvane.Fixtures.GameCode.Dependent.MarkerSpawner")!;

        _t.Object("spawner").AddComponent(spawnerType);

        // The error goes to the log and does not leave AddComponent, and its text must name the
        // assembly that was not there.
        Assert.Contains(_t.LinesOf(LogSeverity.Exception), l => l.Text.Contains("Corvane.Fixtures.GameCode"));
    }
}
