/*
 * Tests Texture.LoadImageAsync, which decodes on a worker and changes the texture on the main
 * thread. The Load helper covers both ways in: handing over raw bytes, or handing over an
 * ImageDecode that has already finished. WaitForTheWorker watches the main-thread queue without
 * running it, so a test can look at the state between the end of the decoding and the frame that
 * applies it.
 */
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Content;

public sealed class ImageLoadTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    // The worker has decoded and handed its result over once the main-thread queue holds it.
    private void WaitForTheWorker(int pending = 1) =>
        Assert.True(SpinWait.SpinUntil(() => _t.Engine.MainThread.Pending >= pending, TimeSpan.FromSeconds(10)), "the decode never finished");

    // Decoded ahead: the decoding began, and here ended, before the texture took the picture.
    private ImageLoad Load(Texture texture, byte[] bytes, bool ahead, Action<bool> done, SceneObject owner)
    {
        // On this path the decoding may still be going on when the call returns.
        if (!ahead) return texture.LoadImageAsync(bytes, done, owner);
        var decode = ImageDecode.Start(bytes);
        Assert.True(SpinWait.SpinUntil(() => decode.IsDone, TimeSpan.FromSeconds(10)), "the decode never finished");
        return texture.LoadImageAsync(decode, done, owner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_decoded_picture_is_applied_on_the_main_thread_at_the_next_frame(bool ahead)
    {
        var owner = _t.Object("Splash");
        var texture = new Texture(1, 1);
        // Stays null until the callback runs, so a callback that never came cannot pass for one on
        // the right thread.
        int? doneOn = null;
        var ok = false;

        var load = Load(texture, Fixture.BlueJpeg, ahead, decoded => (ok, doneOn) = (decoded, Environment.CurrentManagedThreadId), owner);
        WaitForTheWorker();

        // The result is queued by now, but no frame has run: the load is still open and the
        // texture keeps its 1 by 1 size.
        Assert.False(load.IsDone);
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        _t.Tick();

        Assert.True(load.IsDone && load.Succeeded && ok);
        Assert.Equal(Environment.CurrentManagedThreadId, doneOn);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // Index 2 is the blue byte of the first RGBA pixel; JPEG is lossy, so a range is checked
        // and not an exact 255.
        Assert.InRange(texture.Pixels[2], 240, 255);
    }

    [Theory]
    [InlineData("a jpeg cut inside its header", false)]
    [InlineData("not an image", false)]
    [InlineData("not an image", true)]
    public void A_damaged_image_leaves_the_texture_as_it_was(string what, bool ahead)
    {
        var bytes = what == "not an image" ? "not an image"u8.ToArray() : Fixture.BlueJpeg[..30];
        var texture = new Texture(3, 3);
        texture.Fill(Color.White);
        // The pixels are copied, because comparing the array with itself would hide a change made
        // in place.
        var (pixels, revision) = (texture.Pixels.ToArray(), texture.Revision);
        // Null means not called. Assert.False rejects null as well, so the callback must have come
        // and reported false.
        bool? reported = null;

        var load = Load(texture, bytes, ahead, decoded => reported = decoded, _t.Object("Bg"));
        _t.Device.RunUntil(() => load.IsDone, "the load ends");

        Assert.False(reported);
        Assert.False(load.Succeeded);
        Assert.Equal((3, 3), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
        Assert.Equal(revision, texture.Revision);
    }

    [Fact]
    public void A_load_whose_object_is_destroyed_first_applies_nothing_and_calls_nothing()
    {
        var owner = _t.Object("Splash");
        var texture = new Texture(1, 1);
        var revision = texture.Revision;
        var called = false;

        var load = texture.LoadImageAsync(Fixture.RedPng, _ => called = true, owner);
        // The owner goes after the load has started but before any frame can apply its result.
        _t.Engine.Destroy(owner);
        // The worker still delivers its result, so the tick below really meets one whose owner is
        // gone.
        WaitForTheWorker();
        _t.Tick();

        // A dropped load still counts as done, so whoever waits on it is not left hanging.
        Assert.True(load.IsDone);
        Assert.False(load.Succeeded || called);
        Assert.Equal(revision, texture.Revision);
        Assert.Equal((1, 1), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_routine_can_wait_for_the_load()
    {
        var texture = new Texture(1, 1);
        var journal = new Journal();
        var probe = _t.AddProbe(_t.Object("Waiter"), "w", journal);
        _t.Tick();

        probe.StartRoutine(Wait());
        _t.Device.RunUntil(() => journal.Entries.Contains("w:after"), "the routine resumes");
        Assert.Equal((4, 2), (texture.Width, texture.Height));

        System.Collections.IEnumerator Wait()
        {
            // The load itself is the thing waited for; by the time the routine resumes, the
            // texture must have its new size.
            yield return texture.LoadImageAsync(Fixture.RedPng);
            journal.Add("w:after");
        }
    }
}
