/*
 * Makes the damaged inputs for FuzzLoop: Input seeds its own Random, copies a sample into a list,
 * and Mutate changes that list in place up to four times. No state is carried between calls, so
 * the loop can rebuild the input of a hung iteration on another thread. The order and number of
 * random draws matter: changing them, or the sample list, changes what a recorded seed and
 * iteration produce.
 */
using System.Buffers.Binary;

namespace Corvane.Robustness.Tests.Fuzz;

/// <summary>
/// Turns valid samples into damaged ones. Every input is a pure function of (seed, iteration),
/// so a finding can be made again from the two numbers in its report.
/// </summary>
public sealed class Mutator
{
    /// <summary>
    /// Edge values of a byte, such as 0x7F and 0x80 on either side of the sign bit, and characters
    /// with a meaning in paths, JSON or XML.
    /// </summary>
    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, (byte)'/', (byte)'.', (byte)'"', (byte)'<'];

    private readonly IReadOnlyList<byte[]> _samples;
    private readonly int _seed;

    public Mutator(int seed, IReadOnlyList<byte[]> samples)
    {
        if (samples.Count == 0) throw new ArgumentException("the mutator needs at least one sample", nameof(samples));
        _seed = seed;
        _samples = samples;
    }

    /// <summary>The damaged input of one iteration: a sample with one to four mutations applied.</summary>
    public byte[] Input(int iteration)
    {
        // HashCode.Combine is seeded per process, so the seed is mixed by hand.
        var rng = new Random(unchecked(_seed * 1000003 + iteration));
        // The list is a copy, so changes in place leave the shared sample intact for later
        // iterations.
        var data = new List<byte>(_samples[rng.Next(_samples.Count)]);
        var steps = 1 + rng.Next(4);
        for (var i = 0; i < steps; i++) Mutate(rng, data);
        return data.ToArray();
    }

    private void Mutate(Random rng, List<byte> data)
    {
        // An empty sample or an earlier cut can leave no bytes, and the cases below index into the
        // data. Refilling it uses up this step.
        if (data.Count == 0)
        {
            data.AddRange(RandomBytes(rng, 1 + rng.Next(16)));
            return;
        }
        // Length fields own two of the nine numbers and so come up twice as often as any other
        // mutation.
        switch (rng.Next(9))
        {
            case 0:
                FlipBits(rng, data);
                break;
            case 1:
                data[rng.Next(data.Count)] = InterestingBytes[rng.Next(InterestingBytes.Length)];
                break;
            case 2:
                data.InsertRange(rng.Next(data.Count + 1), RandomBytes(rng, 1 + rng.Next(16)));
                break;
            case 3:
            {
                var at = rng.Next(data.Count);
                // The minimum keeps the range inside the list: at position 7 of 10, at most 3
                // bytes go.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + rng.Next(32)));
                break;
            }
            case 4:
            {
                var at = rng.Next(data.Count);
                data.RemoveRange(at, data.Count - at);
                break;
            }
            case 5:
                Splice(rng, data);
                break;
            case 6:
            case 7:
                TweakLengthField(rng, data);
                break;
            default:
            {
                // A repeated run, as a duplicated record or header would look.
                var at = rng.Next(data.Count);
                var run = data.GetRange(at, Math.Min(data.Count - at, 1 + rng.Next(64)));
                // GetRange has copied the run, so inserting it into the same list is well defined;
                // Count + 1 also allows the very end.
                data.InsertRange(rng.Next(data.Count + 1), run);
                break;
            }
        }
    }

    private static void FlipBits(Random rng, List<byte> data)
    {
        var flips = 1 + rng.Next(8);
        for (var i = 0; i < flips; i++)
        {
            // The same bit can be drawn twice and flip back, so an input may equal its sample.
            var at = rng.Next(data.Count);
            data[at] ^= (byte)(1 << rng.Next(8));
        }
    }

    private void Splice(Random rng, List<byte> data)
    {
        var other = _samples[rng.Next(_samples.Count)];
        if (other.Length == 0) return;
        var from = rng.Next(other.Length);
        var length = Math.Min(other.Length - from, 1 + rng.Next(256));
        var at = rng.Next(data.Count);
        // Half the time the foreign piece is inserted and the data grows; otherwise it overwrites
        // bytes, stops at the end and keeps the length.
        if (rng.Next(2) == 0)
        {
            data.InsertRange(at, other.AsSpan(from, length).ToArray());
            return;
        }
        for (var i = 0; i < length && at + i < data.Count; i++) data[at + i] = other[from + i];
    }

    // Counts, sizes and offsets are 1, 2 or 4 bytes in the formats under test, in either byte order.
    private static void TweakLengthField(Random rng, List<byte> data)
    {
        var width = rng.Next(3) switch { 0 => 1, 1 => 2, _ => 4 };
        if (data.Count < width) return;
        var at = rng.Next(data.Count - width + 1);
        // The real length and its two neighbours are included to hit off-by-one bounds checks.
        uint[] values = [0, 1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0xFFFFFFFF, (uint)data.Count, (uint)data.Count + 1, (uint)data.Count - 1];
        // One time in four the present value, read low byte first, moves by -16 to 16. The sum
        // wraps, so 5 moved by -6 becomes 0xFFFFFFFF.
        var value = rng.Next(4) == 0 ? ReadField(data, at, width) + (uint)(rng.Next(33) - 16) : values[rng.Next(values.Length)];
        Span<byte> bytes = stackalloc byte[4];
        // Only the first width bytes are copied, so a big-endian value is shifted to the top
        // first: 0x0102 at width 2 becomes 0x01020000 and yields 01 02. Little-endian needs no
        // shift, and bits above the width are lost.
        if (rng.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        else BinaryPrimitives.WriteUInt32BigEndian(bytes, value << (8 * (4 - width)));
        for (var i = 0; i < width; i++) data[at + i] = bytes[i];
    }

    /// <summary>
    /// Reads low byte first: 34 12 at width 2 gives 0x1234.
    /// </summary>
    private static uint ReadField(List<byte> data, int at, int width)
    {
        uint value = 0;
        for (var i = width - 1; i >= 0; i--) value = (value << 8) | data[at + i];
        return value;
    }

    private static byte[] RandomBytes(Random rng, int length)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        return bytes;
    }
}
