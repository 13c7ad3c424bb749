namespace TestSupport;

/// <summary>File contents for tests: the same bytes for the same seed in every run.</summary>
public static class TestBytes
{
    public static byte[] Random(int count, int seed)
    {
        var bytes = new byte[count];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }
}
