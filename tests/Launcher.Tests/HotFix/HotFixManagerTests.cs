/*
 * Exercises the HotFixManager singleton on a simulated Windows device: the customised table
 * addressed by a main and a sub number, the static injected table addressed by one key, and the
 * result object that handlers share. A test loads a table through one of the two Init methods,
 * queries it with IsHotFix or HasHotFix, and sends calls through ProcessHotFixFunc or InvokeHotFix
 * to a handler it registered. The manager outlives the tests, so the constructor and Dispose both
 * bind it. The tests count on starting with no handler set and IsPlaying false.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.HotFix;

[Collection(LauncherStateCollection.Name)]
public sealed class HotFixManagerTests : IDisposable
{
    private readonly TestDevice _device = new(RunningPlatform.Windows);
    private readonly HotFixManager _hotFix = HotFixManager.Instance;

    public HotFixManagerTests() => _hotFix.Bind(_device.Engine);

    public void Dispose()
    {
        _hotFix.Bind(_device.Engine);
        _device.Dispose();
    }

    [Fact]
    public void Customised_table_marks_main_plus_sub_and_skips_empty_members()
    {
        // Each sub key marks the index main + sub, here 101 and 103, and its value is ignored. The
        // empty members mark nothing, so "letters" does no harm although it is not a number.
        _hotFix.InitHotFixFuncNames("""{"100": {"1": 0, "3": "x"}, "200": {}, "letters": {}}""");

        Assert.True(_hotFix.IsHotFix(100, 1));
        // A query adds its two numbers as well, so (101, 0) and (100, 1) both ask for index 101.
        Assert.True(_hotFix.IsHotFix(101, 0));
        Assert.True(_hotFix.IsHotFix(0, 103));
        Assert.False(_hotFix.IsHotFix(100, 2));
        Assert.False(_hotFix.IsHotFix(100, 4));
        Assert.False(_hotFix.IsHotFix(200, 0));

        var calls = new List<(int, int, object[])>();
        HotFixManager.SetCallHotFixFunc((m, s, a) => calls.Add((m, s, a)));
        object[] args = ["arg"];
        // The handler gets main and sub separately, not their sum; the call for the unmarked 102
        // is dropped without an error.
        _hotFix.ProcessHotFixFunc(100, 3, args);
        _hotFix.ProcessHotFixFunc(100, 2, args);
        Assert.Equal([(100, 3, args)], calls);
    }

    /// <summary>
    /// An empty array counts as a member without entries, and a byte order mark before the opening
    /// brace must not make the parse fail.
    /// </summary>
    [Theory]
    [InlineData("""{"100": {"1": 0}, "300": []}""")]
    [InlineData("\uFEFF{\"100\": {\"1\": 0}}")]
    public void An_empty_array_member_and_a_byte_order_mark_leave_the_rest_of_the_table_in_force(string table)
    {
        _hotFix.InitHotFixFuncNames(table);

        Assert.True(_hotFix.IsHotFix(100, 1));
        Assert.False(_hotFix.IsHotFix(300, 0));
    }

    [Fact]
    public void Index_zero_is_never_reported_and_a_bad_table_keeps_the_previous_one()
    {
        // Index 0 stays unreported even when listed. 5 + -9 = -4 lies below the table and is
        // passed over without an exception, while 5 + 2 marks 7.
        _hotFix.InitHotFixFuncNames("""{"0": {"0": 1}, "5": {"-9": 1, "2": 1}}""");
        Assert.False(_hotFix.IsHotFix(0, 0));
        Assert.True(_hotFix.IsHotFix(5, 2));

        // A sub key that is no number, a member that is no object and a root that is no object are
        // each refused, and index 7 from the earlier load stays marked.
        Assert.Throws<FormatException>(() => _hotFix.InitHotFixFuncNames("""{"7": {"x": 1}}"""));
        Assert.Throws<FormatException>(() => _hotFix.InitHotFixFuncNames("""{"7": 3}"""));
        Assert.Throws<FormatException>(() => _hotFix.InitHotFixFuncNames("[1, 2]"));
        Assert.True(_hotFix.IsHotFix(5, 2));

        // A marked index with no handler registered throws instead of being dropped.
        Assert.Throws<InvalidOperationException>(() => _hotFix.ProcessHotFixFunc(5, 2, []));
    }

    [Fact]
    public void Inject_table_takes_a_comma_list_and_reports_keys_above_the_table()
    {
        // HasHotFix reports a marked key only while this flag is set.
        HotFixManager.IsPlaying = true;
        // The empty piece between the commas is skipped. 2000000 exceeds 1024 * 1024 = 1048576, so
        // it is logged as an error and the load goes on.
        HotFixManager.InitInjectHotFixFuncNames("5,,12,2000000");

        Assert.True(HotFixManager.HasHotFix(5));
        Assert.True(HotFixManager.HasHotFix(12));
        Assert.False(HotFixManager.HasHotFix(6));
        Assert.Contains("Error: 2000000injectHotFixFuncs 索引过大,超出了1024*1024", _device.Lines);

        // A load replaces the earlier one, so only 8 is left of 7 and 8.
        HotFixManager.InitInjectHotFixFuncNames("7");
        HotFixManager.InitInjectHotFixFuncNames("8");
        Assert.Equal([8], Enumerable.Range(0, 20).Where(HotFixManager.HasHotFix));

        HotFixManager.InitInjectHotFixFuncNames("");
        Assert.DoesNotContain(true, HotFixManager.sInjectHotFixFuncs);

        // Keys take effect as they are read: 3 is marked before "x" throws, and 4 is not reached.
        // Unlike the customised table, a failed load here does not keep the old content.
        Assert.Throws<FormatException>(() => HotFixManager.InitInjectHotFixFuncNames("3,x,4"));
        Assert.True(HotFixManager.sInjectHotFixFuncs[3]);
        Assert.False(HotFixManager.sInjectHotFixFuncs[4]);
    }

    [Fact]
    public void IsPlaying_gates_injected_fixes_but_unmarked_keys_still_reach_the_handler()
    {
        var handled = new List<int>();
        HotFixManager.SetInvokeInjectHotFix((key, _) =>
        {
            handled.Add(key);
            var r = HotFixResult.getSharedResult();
            r.type = HotFixResultType.returnOp;
            r.result = key * 2;
            return r;
        });
        HotFixManager.InitInjectHotFixFuncNames("0,9");

        Assert.False(HotFixManager.HasHotFix(9));
        // A marked key while not playing yields null without reaching the handler, whereas the
        // unmarked key 10 reaches it and returns 10 * 2 = 20.
        Assert.Null(HotFixManager.InvokeHotFix(9, []));
        Assert.Equal(20, HotFixManager.InvokeHotFix(10, [])!.result);
        Assert.Equal([10], handled);

        HotFixManager.IsPlaying = true;
        Assert.True(HotFixManager.HasHotFix(9));
        Assert.False(HotFixManager.HasHotFix(0));
        Assert.Equal(HotFixResultType.returnOp, HotFixManager.InvokeHotFix(9, [])!.type);
        Assert.Equal([10, 9], handled);

        // Valid keys run from 0 to 1048575; both neighbours of that range throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => HotFixManager.InvokeHotFix(1024 * 1024, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => HotFixManager.InvokeHotFix(-1, []));
    }

    [Fact]
    public void The_shared_result_is_one_object_reset_on_every_call()
    {
        var first = HotFixResult.getSharedResult();
        first.type = HotFixResultType.returnOp;
        first.result = "used";

        // The second call wipes what the first caller stored, so a result must be read before the
        // shared object is requested again.
        var second = HotFixResult.getSharedResult();

        Assert.Same(first, second);
        Assert.Equal(HotFixResultType.continueOp, second.type);
        Assert.Null(second.result);
        Assert.Equal(HotFixResultType.continueOp, new HotFixResult().type);
    }
}
