/*
 * Checks that a clip loads from a resource folder by a path without its extension, and that a
 * source's playing state follows engine frames. The loading test writes its own WAV into a
 * temporary folder, which Dispose deletes; the playback test builds its clip from samples in
 * memory. Each test has its own TestEngine, and playback moves on only as frames are stepped.
 */
using System.Text;
using Engine.Core;
using Engine.Media;
using Engine.Resources;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Media;

public sealed class AudioTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("talmerix-res-").FullName;

    public void Dispose() => Directory.Delete(_resources, recursive: true);

    /// <summary>A mono 16-bit WAV file of the length given.</summary>
    private static void WriteWav(string path, double seconds, int rate = 8000)
    {
        // Two bytes a sample: 0.5 s at 8000 Hz is 4000 samples, or 8000 bytes.
        int data = (int)(seconds * rate) * 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out the first 8 bytes of the 44-byte header, hence 36 plus the
        // data.
        w.Write(36 + data);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        // The casts to short matter: they pick the two-byte overload of Write, and a four-byte
        // value here would shift the fields after it.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data);
        w.Write(new byte[data]);
    }

    [Fact]
    public void Built_in_audio_loads_by_path_without_extension_and_a_missing_clip_is_null()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "audio"));
        WriteWav(Path.Combine(_resources, "audio", "hotupdate.wav"), 0.5);
        using var e = new TestEngine(resourcesPath: _resources);

        var clip = BuiltinResources.Load<AudioClip>("audio/hotupdate");
        Assert.NotNull(clip);
        Assert.Equal("hotupdate", clip.Name);
        Assert.Equal(0.5, clip.LengthSeconds, 3);
        Assert.Equal((1, 8000), (clip.Channels, clip.Frequency));
        Assert.True(File.Exists(clip.FilePath));
        Assert.Null(BuiltinResources.Load<AudioClip>("audio/none"));
    }

    [Fact]
    public void A_silent_source_plays_for_the_clip_s_length_unless_it_loops()
    {
        using var e = new TestEngine();
        var clip = AudioClip.FromSamples("tone", new float[8000], 1, 8000); // 1 s
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = clip;

        source.Play();
        Assert.True(source.IsPlaying);
        // At 60 frames a second, 30 frames reach 0.5 s of the 1 s clip, and the 40 after them pass
        // its end.
        e.Frames(30);
        Assert.True(source.IsPlaying);
        e.Frames(40);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Over three clip lengths, so only looping can keep the source playing.
        e.Frames(200);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        EngineObject.Destroy(source.Owner);
        e.Frame();
        // Asks the output itself, since the source has been destroyed along with its owner.
        Assert.False(AudioOutput.Current.IsPlaying(source));
    }
}
