/*
 * Follows a RenderTexture's pixel buffer through creation, frame writes, release and destruction,
 * counting Released events to show when the buffer is let go.
 */
using Engine.Core;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class RenderTextureTests
{
    [Fact]
    public void The_frame_buffer_lives_from_create_to_release_and_destruction_releases_it()
    {
        using var e = new TestEngine();
        var rt = new RenderTexture(4, 2, 0);
        int released = 0;
        rt.Released += _ => released++;
        Assert.False(rt.IsCreated);
        Assert.True(rt.Create());
        // Four bytes a pixel: 4 x 2 x 4 = 32, the frame size WriteFrame accepts below.
        Assert.Equal(4 * 2 * 4, rt.Pixels!.Length);

        long v = rt.Version;
        rt.WriteFrame(new byte[32]);
        Assert.True(rt.Version > v);
        Assert.Throws<ArgumentException>(() => rt.WriteFrame(new byte[3]));

        rt.Release();
        rt.Release();
        Assert.Equal(1, released);
        rt.WriteFrame(new byte[32]); // writing creates it again
        Assert.True(rt.IsCreated);

        EngineObject.Destroy(rt);
        e.Frame();
        // One event from the explicit releases, one from destroying the recreated buffer.
        Assert.Equal(2, released);
        Assert.False(rt.Create());
    }
}
