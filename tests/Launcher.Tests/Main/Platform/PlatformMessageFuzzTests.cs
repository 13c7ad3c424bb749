using System.Globalization;
using System.Text;
using System.Text.Json;
using Game.Scripts.Main.Platform;
using Engine.Core;
using TestSupport;

namespace Launcher.Tests.Main.Platform;

/// <summary>Random, truncated and damaged bridge texts never disturb the queue.</summary>
public class PlatformMessageFuzzTests
{
    private const string Alphabet = "{}[]\":,.-+eE0123456789 \\unltrfasMsgIdParam中\u00e9\t";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryAcceptedMessageIsDeliveredExactlyOnceInOrder(int seed)
    {
        var random = new Random(seed);
        using var e = new TestEngine();
        var component = new SceneObject("PlatMsgManager").AddComponent<OpenPlatformComponent>();
        var delivered = new List<PlatformMsg>();
        component.SetOnPlatform(delivered.Add);
        e.Frame();

        // What each accepted text must arrive as; null where a damaged text happened to be accepted.
        var accepted = new List<PlatformMsg?>();
        int rejectedValid = 0, acceptedTruncated = 0;
        for (int i = 0; i < 4000; i++)
        {
            var (text, known) = Next(random, i);
            bool ok;
            try
            {
                component.Receive(text);
                ok = true;
            }
            catch (JsonException)
            {
                ok = false;
            }

            if (ok)
                accepted.Add(known.Kind == Kind.Valid ? known.Msg : null);
            else if (known.Kind == Kind.Valid)
                rejectedValid++;
            if (ok && known.Kind == Kind.Truncated)
                acceptedTruncated++;

            if (random.Next(5) == 0)
            {
                int before = delivered.Count;
                e.Frame();
                Assert.Equal(accepted.Count, delivered.Count);
                Assert.True(delivered.Count >= before);
            }
        }

        e.Frame();
        Assert.Equal(0, rejectedValid);
        Assert.Equal(0, acceptedTruncated);
        Assert.Equal(accepted.Count, delivered.Count);
        for (int k = 0; k < accepted.Count; k++)
        {
            if (accepted[k] is { } expected)
                Assert.Equal(expected, delivered[k]);
        }

        Assert.True(accepted.Count(a => a != null) > 500);
    }

    private enum Kind
    {
        Valid,
        Truncated,
        Damaged,
        Noise,
    }

    private static (string Text, (Kind Kind, PlatformMsg Msg) Known) Next(Random random, int index)
    {
        var (valid, msg) = ValidText(random, index);
        switch (random.Next(10))
        {
            case < 3:
                return (valid, (Kind.Valid, msg));
            case < 6:
                return (valid[..random.Next(valid.Length)], (Kind.Truncated, msg));
            case < 9:
                return (Damage(random, valid), (Kind.Damaged, msg));
            default:
                var noise = new StringBuilder();
                for (int n = random.Next(40); n > 0; n--)
                    noise.Append(Alphabet[random.Next(Alphabet.Length)]);
                return (noise.ToString(), (Kind.Noise, msg));
        }
    }

    private static (string Text, PlatformMsg Msg) ValidText(Random random, int index)
    {
        long[] wide = [random.NextInt64(long.MinValue, long.MaxValue), random.Next(), -random.Next(), random.NextInt64(-5_000_000_000, 5_000_000_000)];
        string[] strings = [$"tag{index}", random.Next(3) == 0 ? "中文\\n\\u00e9" : "", random.Next(2) == 0 ? "\\\"q\\\"" : "x"];
        var b = new StringBuilder("{");
        if (random.Next(4) == 0)
            b.Append("\"Extra\":[1,2,{\"MsgId\":\"no\"}],");
        string[] names = ["MsgId", "ParamInt1", "ParamInt2", "ParamInt3"];
        long[] ints = new long[4];
        for (int k = 0; k < 4; k++)
        {
            ints[k] = wide[random.Next(wide.Length)];
            b.Append('"').Append(names[k]).Append("\":").Append(ints[k].ToString(CultureInfo.InvariantCulture)).Append(',');
        }

        for (int k = 0; k < 3; k++)
            b.Append(random.Next(3) == 0 ? " " : "").Append("\"ParamString").Append(k + 1).Append("\":\"").Append(strings[k]).Append('"').Append(k < 2 ? "," : "");
        b.Append('}');
        var msg = new PlatformMsg
        {
            MsgId = unchecked((int)ints[0]),
            ParamInt1 = unchecked((int)ints[1]),
            ParamInt2 = unchecked((int)ints[2]),
            ParamInt3 = unchecked((int)ints[3]),
            ParamString1 = Unescape(strings[0]),
            ParamString2 = Unescape(strings[1]),
            ParamString3 = Unescape(strings[2]),
        };
        return (b.ToString(), msg);
    }

    private static string Unescape(string s) => s.Replace("\\n", "\n").Replace("\\u00e9", "\u00e9").Replace("\\\"", "\"");

    private static string Damage(Random random, string text)
    {
        var b = new StringBuilder(text);
        for (int n = 1 + random.Next(3); n > 0 && b.Length > 0; n--)
        {
            int at = random.Next(b.Length);
            switch (random.Next(3))
            {
                case 0:
                    b.Remove(at, 1);
                    break;
                case 1:
                    b.Insert(at, Alphabet[random.Next(Alphabet.Length)]);
                    break;
                default:
                    if (random.Next(6) == 0)
                        b.Insert(at, random.Next(2) == 0 ? "\ud800" : "\\ud800");
                    else
                        b[at] = Alphabet[random.Next(Alphabet.Length)];
                    break;
            }
        }

        return b.ToString();
    }
}
