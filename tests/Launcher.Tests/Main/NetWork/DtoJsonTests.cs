/*
 * Pins the JSON text that the launcher's request and answer objects are written to and read from
 * through JsonMapper. The write tests turn a body into text with Bytes and compare the whole
 * string, so property order, nulls and escapes all count. The read tests feed in literal answers
 * and check which members are filled, which stay at null or false, and which inputs throw. No
 * engine or host is started and the tests share no state.
 */
using System.Text;
using System.Text.Json;
using Engine.Json;
using Game.Scripts.Main.NetWork;

namespace Launcher.Tests.Main.NetWork;

public sealed class DtoJsonTests
{
    /// <summary>
    /// Encodes to UTF-8 and decodes as ASCII, so a character that was left unescaped shows up: each
    /// of its bytes decodes to a question mark and the comparison fails.
    /// </summary>
    private static string Bytes(object body) => Encoding.ASCII.GetString(new UTF8Encoding(false).GetBytes(JsonMapper.ToJson(body)));

    [Fact]
    public void Request_bodies_go_out_in_declared_order_as_plain_ascii()
    {
        var launch = new BehavioralByGuestDto { Name = "0123456789abcdef0123456789abcdef", Source = "Android", Target = EventLogHandle.BehavioralLaunch };
        var record = new RecordGuestDto { DeviceId = "0123456789abcdef0123456789abcdef", Event = 1 };
        var config = new GetAppConfigDto { Environment = "development", Platform = "Android", AppVersion = "1.0.0", ClientGuid = "g" };

        Assert.Equal("""{"Name":"0123456789abcdef0123456789abcdef","Source":"Android","Target":"\u8F6F\u4EF6\u542F\u52A8"}""", Bytes(launch));
        Assert.Equal("""{"DeviceId":"0123456789abcdef0123456789abcdef","Event":1,"Value":null}""", Bytes(record));
        Assert.Equal("{}", Bytes(new EmptyDto()));
        Assert.Equal("""{"Environment":"development","Platform":"Android","AppVersion":"1.0.0","ClientGuid":"g"}""", Bytes(config));
        // Unset strings are written as null instead of being left out, and a negative number keeps
        // its sign.
        Assert.Equal("""{"DeviceId":null,"Event":-7,"Value":"x"}""", Bytes(new RecordGuestDto { Event = -7, Value = "x" }));
    }

    [Fact]
    public void Special_characters_take_their_escapes()
    {
        var body = new BehavioralByGuestDto { Source = "a\"b\\c\td\ve/f" };
        Assert.Equal("""{"Name":null,"Source":"a\"b\\c\td\u000Be/f","Target":null}""", Bytes(body));
    }

    [Theory]
    [InlineData(EventLogHandle.BehavioralLaunch, "\\u8F6F\\u4EF6\\u542F\\u52A8")]
    [InlineData(EventLogHandle.AcceptPrivacy, "\\u63A5\\u6536\\u9690\\u79C1\\u534F\\u8BAE")]
    [InlineData(EventLogHandle.HotUpdateStart, "\\u70ED\\u66F4\\u5F00\\u59CB")]
    [InlineData(EventLogHandle.HotUpdateEnd, "\\u70ED\\u66F4\\u7ED3\\u675F")]
    [InlineData(EventLogHandle.RegisterFinish, "\\u65B0\\u7528\\u6237\\u6CE8\\u518C")]
    public void Every_step_name_goes_out_wholly_escaped(string step, string escaped) =>
        Assert.Equal("{\"Name\":null,\"Source\":null,\"Target\":\"" + escaped + "\"}", Bytes(new BehavioralByGuestDto { Target = step }));

    [Fact]
    public void An_app_configuration_answer_reads_by_exact_names_and_skips_the_rest()
    {
        // The key resUrl differs from ResUrl only in case and must not fill it; Extra is skipped
        // together with its nested array.
        var answer = JsonMapper.FromJson<GetAppConfigResultDto>("""
            {"ServiceUrl":["a","b"],"WebSocketUrl":["w"],"resUrl":"lower","Packages":{"MainPackage":"1","ConfigPackage":"c"},"UploadLog":true,"Extra":{"x":[1]}}
            """)!;

        Assert.Equal(["a", "b"], answer.ServiceUrl);
        Assert.Equal(["w"], answer.WebSocketUrl);
        Assert.Null(answer.ResUrl);
        Assert.False(answer.Packages!.ContainsKey("VideoPackage"));
        Assert.False(answer.OpenLog);
        Assert.True(answer.UploadLog);
    }

    /// <summary>
    /// Each case has one wrong kind: null for a bool, a number for a string, a string for a list,
    /// an array for the whole object.
    /// </summary>
    [Theory]
    [InlineData("""{"OpenLog":null}""")]
    [InlineData("""{"ResUrl":1}""")]
    [InlineData("""{"ServiceUrl":"a"}""")]
    [InlineData("""[]""")]
    public void An_unsuitable_app_configuration_answer_fails_the_read(string json) =>
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<GetAppConfigResultDto>(json));

    [Fact]
    public void Time_answers_read_culture_independently_and_fail_on_null()
    {
        var common = JsonMapper.FromJson<GetAppCommonConfigResultDto>("""
            {"CurrentAppVersion":"2.1.0","MinimumAppVersionForAndroid":"2.0.0","Time":"2024-03-05 14:07:11"}
            """)!;

        Assert.Equal(("2.1.0", null, "2.0.0", null), (common.CurrentAppVersion, common.MinimumAppVersion, common.MinimumAppVersionForAndroid, common.MinimumAppVersionForApple));
        Assert.Equal(new DateTime(2024, 3, 5, 14, 7, 11), common.Time);
        // A null is refused as the value of Time but accepted as the whole answer, which then
        // reads as a null object.
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<GetServerTimeResultDto>("""{"Time":null}"""));
        Assert.Null(JsonMapper.FromJson<GetServerTimeResultDto>("null"));
    }
}
