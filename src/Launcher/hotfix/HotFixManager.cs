using System.Globalization;
using System.Text.Json;
using Corvane.Common;
using Corvane.Engine;

/// <summary>
/// The registry through which the game's code replaces prepared methods at run time: flag tables
/// loaded by the game's code, and the handlers it installs. No locking: meant for the thread
/// that runs the game's code.
/// </summary>
public class HotFixManager : Singleton<HotFixManager>
{
    /// <summary>Set by the game's code; while false, injected hot fixes count as absent.</summary>
    public static bool IsPlaying;

    private static bool[]? sCustomedLuaFuncs;

    protected static int sMaxNum = 1024 * 1024;

    private static InvokeInjectHotFix? sInvokeInjectHotFix;

    private static CallHotFixFunc? sCallHotFixFunc;

    /// <summary>Flags of the injected hot fixes by key; allocated once at full size.</summary>
    public static readonly bool[] sInjectHotFixFuncs = new bool[sMaxNum];

    public static void SetInvokeInjectHotFix(InvokeInjectHotFix handler) => sInvokeInjectHotFix = handler;

    public static void SetCallHotFixFunc(CallHotFixFunc handler) => sCallHotFixFunc = handler;

    /// <summary>
    /// Loads the customised-function table from JSON: {"main": {"sub": …, …}, …}; each pair marks
    /// main + sub. Replaces the previous table; on an error the previous table stays.
    /// </summary>
    /// <exception cref="FormatException">the text is not such an object, or a name is not a 32-bit integer.</exception>
    public void InitHotFixFuncNames(string tableStr)
    {
        JsonDocument doc;
        try
        {
            // A byte-order mark in front is not part of the table.
            doc = JsonDocument.Parse((tableStr ?? "").TrimStart('\uFEFF'));
        }
        catch (JsonException ex)
        {
            throw new FormatException("hot-fix function table is not JSON: " + ex.Message, ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("hot-fix function table is not a JSON object");
            var marked = new List<long>();
            long largest = 0;
            foreach (var outer in doc.RootElement.EnumerateObject())
            {
                // A member left empty by the table's writer marks nothing.
                if (outer.Value.ValueKind == JsonValueKind.Array && outer.Value.GetArrayLength() == 0) continue;
                if (outer.Value.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"hot-fix function table: the value of \"{outer.Name}\" is not an object");
                using var inner = outer.Value.EnumerateObject();
                if (!inner.Any()) continue;
                long m = ParseIndex(outer.Name);
                foreach (var sub in outer.Value.EnumerateObject())
                {
                    var sum = m + ParseIndex(sub.Name);
                    marked.Add(sum);
                    if (sum > largest) largest = sum;
                }
            }

            var table = new bool[largest + 1];
            foreach (var i in marked)
                if (i >= 0) table[i] = true;
            sCustomedLuaFuncs = table;
        }
    }

    /// <summary>Whether the customised function at main + sub is marked; index 0 never is.</summary>
    public bool IsHotFix(int mIdx, int subIdx)
    {
        var table = sCustomedLuaFuncs;
        var i = (long)mIdx + subIdx;
        return table is not null && i >= 1 && i < table.Length && table[i];
    }

    /// <summary>Calls the customised-function handler with both indexes when the pair is marked.</summary>
    /// <exception cref="InvalidOperationException">the pair is marked and no handler is installed.</exception>
    public void ProcessHotFixFunc(int mIdx, int subIdx, object[] args)
    {
        if (!IsHotFix(mIdx, subIdx)) return;
        var handler = sCallHotFixFunc ?? throw new InvalidOperationException("no CallHotFixFunc handler is installed");
        handler(mIdx, subIdx, args);
    }

    /// <summary>
    /// Loads the injected-hot-fix table from a comma list of keys; clears all flags first.
    /// Keys outside the table are skipped (those above 1024*1024 with an error line).
    /// </summary>
    /// <exception cref="FormatException">a piece is not a 32-bit integer; flags before it stay set.</exception>
    public static void InitInjectHotFixFuncNames(string tableStr)
    {
        Array.Clear(sInjectHotFixFuncs);
        if (string.IsNullOrEmpty(tableStr)) return;
        foreach (var piece in tableStr.Split(','))
        {
            if (piece.Length == 0) continue;
            var k = ParseIndex(piece);
            if (k > 1024 * 1024) ConsoleLog.Error(k.ToString(CultureInfo.InvariantCulture) + "injectHotFixFuncs 索引过大,超出了1024*1024");
            if (k >= 0 && k < sInjectHotFixFuncs.Length) sInjectHotFixFuncs[k] = true;
        }
    }

    /// <summary>True only while playing, for a marked key of 1 or more.</summary>
    public static bool HasHotFix(int hotfixKey) =>
        IsPlaying && hotfixKey >= 1 && hotfixKey < sInjectHotFixFuncs.Length && sInjectHotFixFuncs[hotfixKey];

    /// <summary>
    /// Forwards to the injected-hot-fix handler, except for a marked key while not playing (then
    /// null). Unmarked keys reach the handler too; prepared methods ask <see cref="HasHotFix"/> first.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">the key lies outside the table.</exception>
    /// <exception cref="InvalidOperationException">no handler is installed.</exception>
    public static HotFixResult? InvokeHotFix(int hotfixKey, object[] args)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(hotfixKey);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(hotfixKey, sInjectHotFixFuncs.Length);
        if (sInjectHotFixFuncs[hotfixKey] && !IsPlaying) return null;
        var handler = sInvokeInjectHotFix ?? throw new InvalidOperationException("no InvokeInjectHotFix handler is installed");
        return handler(hotfixKey, args);
    }

    /// <summary>
    /// Serves a new engine: its game code has installed no table or handlers yet, so the state is
    /// the one at class initialisation. Main thread only.
    /// </summary>
    public void Bind(Corvane.Engine.GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        IsPlaying = false;
        sCustomedLuaFuncs = null;
        sInvokeInjectHotFix = null;
        sCallHotFixFunc = null;
        Array.Clear(sInjectHotFixFuncs);
    }

    private static int ParseIndex(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"hot-fix index \"{text}\" is not a 32-bit integer");
        return v;
    }
}
