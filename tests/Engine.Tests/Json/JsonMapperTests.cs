/*
 * Pins the exact JSON text that JsonMapper writes and the values it accepts or refuses when
 * reading. Mixed and Named are only written and Answer is only read, so each type has just the
 * members its tests need. The writing tests compare exact text, which makes member order, escapes
 * and the absence of spaces part of the contract. The reading tests expect one of three outcomes:
 * a filled object, null, or a JsonException. The one piece of shared state is the current culture,
 * which the date test changes and puts back.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonMapperTests
{
    public sealed class Mixed
    {
        /// <summary>
        /// Declared first, yet the expected text has it after the properties: properties are
        /// written before fields whatever the declaration order.
        /// </summary>
        public string? FieldFirst;
        public int Number { get; set; }
        public string? Text { get; set; }
        public List<string>? Items { get; set; }
        public Dictionary<string, string>? Map { get; set; }
        public bool Flag;
        /// <summary>
        /// Hidden and Secret hold values other than null, so either would appear in the exact
        /// expected text if non-public members were written.
        /// </summary>
        internal string Hidden = "x";
        private string Secret { get; set; } = "y";
    }

    public sealed class Answer
    {
        public string? ResUrl { get; set; }
        public bool OpenLog { get; set; }
        public DateTime Time { get; set; }
        public List<string>? ServiceUrl { get; set; }
        public Dictionary<string, string>? Packages { get; set; }
        public int Count;
    }

    public sealed class Named
    {
        /// <summary>
        /// A member name outside ASCII shows that names are escaped like values: 名 is U+540D and 值
        /// is U+503C.
        /// </summary>
        public string 名 = "值";
    }

    /// <summary>
    /// Each row is checked in both directions. Quote, backslash and five control characters get
    /// short escapes; other controls, U+007F and everything beyond ASCII get four upper-case hex
    /// digits; slash and HTML characters stay as they are. A character above U+FFFF becomes two
    /// escapes, so U+1F600 gives D83D and DE00.
    /// </summary>
    [Theory]
    [InlineData("\"", "\\\"")]
    [InlineData("\\", "\\\\")]
    [InlineData("\b\t\n\f\r", "\\b\\t\\n\\f\\r")]
    [InlineData("\v\u0000\u001F\u007F", "\\u000B\\u0000\\u001F\\u007F")]
    [InlineData("a/b <>&'+`~ ", "a/b <>&'+`~ ")]
    [InlineData("软件启动", "\\u8F6F\\u4EF6\\u542F\\u52A8")]
    [InlineData("接收隐私协议", "\\u63A5\\u6536\\u9690\\u79C1\\u534F\\u8BAE")]
    [InlineData("é\u00FF\uFFFD", "\\u00E9\\u00FF\\uFFFD")]
    [InlineData("\U0001F600", "\\uD83D\\uDE00")]
    public void Strings_are_escaped_to_plain_ascii(string text, string escaped)
    {
        Assert.Equal("\"" + escaped + "\"", JsonMapper.ToJson(text));
        Assert.Equal(text, JsonMapper.FromJson<string>("\"" + escaped + "\""));
    }

    [Fact]
    public void A_lone_surrogate_is_one_escape_of_its_code_unit()
    {
        // Built in code: attribute arguments cannot carry a lone surrogate.
        (string Text, string Escaped)[] cases =
        [
            ("\uD800", "\\uD800"),
            ("a\uDC00b", "a\\uDC00b"),
            ("\uDE00\uD83D", "\\uDE00\\uD83D"),
            ("x\uD83D", "x\\uD83D"),
        ];
        // The third case has the low surrogate before the high one, so the two do not form a pair
        // and must stay separate escapes in that order.
        foreach (var (text, escaped) in cases)
        {
            string quoted = "\"" + escaped + "\"";
            Assert.Equal(quoted, JsonMapper.ToJson(text));
            // The same text is used as a property value, a list item, a dictionary key and a
            // dictionary value, because escaping must hold in all four places.
            var value = new Mixed { Text = text, Items = [text], Map = new() { [text] = text } };
            Assert.Equal($$"""{"Number":0,"Text":{{quoted}},"Items":[{{quoted}}],"Map":{{{quoted}}:{{quoted}}},"FieldFirst":null,"Flag":false}""",
                JsonMapper.ToJson(value));
        }
    }

    [Fact]
    public void Objects_are_compact_with_properties_then_fields_and_nulls_written()
    {
        var value = new Mixed { FieldFirst = "f", Number = -12, Flag = true };

        Assert.Equal("""{"Number":-12,"Text":null,"Items":null,"Map":null,"FieldFirst":"f","Flag":true}""", JsonMapper.ToJson(value));
        value.Items = ["a", "b"];
        value.Map = new() { ["k"] = "软" };
        // Raw string literals do not process escapes, so this expects the six characters of the
        // escape itself and not 软.
        Assert.Contains("""
            "Items":["a","b"],"Map":{"k":"\u8F6F"}
            """, JsonMapper.ToJson(value));
        Assert.Equal("""{"\u540D":"\u503C"}""", JsonMapper.ToJson(new Named()));
        Assert.Equal("null", JsonMapper.ToJson(null));
    }

    [Fact]
    public void Reading_matches_names_exactly_skips_unknown_members_and_keeps_missing_ones_empty()
    {
        // "resUrl" differs from ResUrl only in case and so counts as unknown. Extra and More hold
        // nested values that must be skipped whole, or the members after Extra would not be read.
        var answer = JsonMapper.FromJson<Answer>("""
            {"resUrl":"lower","Extra":{"a":[1,{"b":null}]},"ServiceUrl":["a","b"],"Packages":{"MainPackage":"1"},"Count":3,"More":[true]}
            """)!;

        Assert.Null(answer.ResUrl);
        Assert.False(answer.OpenLog);
        Assert.Equal(default, answer.Time);
        Assert.Equal(["a", "b"], answer.ServiceUrl);
        Assert.Equal(new Dictionary<string, string> { ["MainPackage"] = "1" }, answer.Packages);
        Assert.Equal(3, answer.Count);
    }

    /// <summary>
    /// The rows cover null for value types, wrong kinds of value, null inside a list or dictionary
    /// even after a good entry, a wrong top-level value, and malformed, trailing or cut-off text.
    /// One bad element is enough to refuse the whole object.
    /// </summary>
    [Theory]
    [InlineData("""{"OpenLog":null}""")]
    [InlineData("""{"Time":null}""")]
    [InlineData("""{"ResUrl":5}""")]
    [InlineData("""{"ServiceUrl":"a"}""")]
    [InlineData("""{"ServiceUrl":[1]}""")]
    [InlineData("""{"Packages":{"a":1}}""")]
    [InlineData("""{"Packages":{"a":null}}""")]
    [InlineData("""{"Packages":{"a":"1","b":null}}""")]
    [InlineData("""{"Packages":[]}""")]
    [InlineData("""{"ServiceUrl":["a",null]}""")]
    [InlineData("""{"ServiceUrl":[null]}""")]
    [InlineData("""{"ServiceUrl":{}}""")]
    [InlineData("""{"Time":"not a date"}""")]
    [InlineData("""{"Count":1.5}""")]
    [InlineData("""{"Count":"1"}""")]
    [InlineData("""{"OpenLog":"true"}""")]
    [InlineData("""[{"ResUrl":"a"}]""")]
    [InlineData("\"text\"")]
    [InlineData("12")]
    [InlineData("""{"ResUrl":"a"} {}""")]
    [InlineData("""{"ResUrl":"a",}""")]
    [InlineData("{")]
    public void A_value_that_does_not_suit_fails_the_whole_read(string json)
    {
        var error = Assert.Throws<JsonException>(() => JsonMapper.FromJson<Answer>(json));
        // Only the prefix is fixed, since the detail after it differs from row to row.
        Assert.StartsWith("Cannot read Answer from JSON: ", error.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    public void Empty_text_or_the_literal_null_gives_no_object(string? json)
    {
        Assert.Null(JsonMapper.FromJson<Answer>(json));
        Assert.Null(JsonMapper.FromJson<int?>(json));
        // An int cannot hold null, so the read throws here instead of quietly giving 0.
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<int>(json));
    }

    [Theory]
    [InlineData("2024-03-05T14:07:11", 2024, 3, 5, 14, 7, 11)]
    [InlineData("2024-03-05T14:07:11.5", 2024, 3, 5, 14, 7, 11)]
    [InlineData("2024-03-05 14:07:11", 2024, 3, 5, 14, 7, 11)]
    [InlineData("2024/03/05 14:07:11", 2024, 3, 5, 14, 7, 11)]
    [InlineData("03/05/2024 14:07:11", 2024, 3, 5, 14, 7, 11)]
    public void Dates_read_the_same_whatever_the_device_culture(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // These cultures differ in date order and calendar. Under de-DE, 03/05/2024 would be 3
            // May, and the default th-TH calendar counts 2024 as 2567; the result must be 5 March
            // 2024 under each of them.
            foreach (string culture in new[] { "de-DE", "th-TH", "ar-SA", "zh-CN" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                var time = JsonMapper.FromJson<Answer>($$"""{"Time":"{{text}}"}""")!.Time;
                // Drops the fraction of a second so that the row with 11.5 seconds can share the
                // whole-second expectation.
                Assert.Equal(new DateTime(y, mo, d, h, mi, s), time.AddTicks(-(time.Ticks % TimeSpan.TicksPerSecond)));
            }
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // inherit the last culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_utc_designator_gives_universal_time()
    {
        var time = JsonMapper.FromJson<Answer>("""{"Time":"2024-03-05T14:07:11Z"}""")!.Time;
        // The hour is checked with the kind, because a conversion to local time would shift 14 on
        // a machine outside UTC.
        Assert.Equal((DateTimeKind.Utc, 14), (time.Kind, time.Hour));
    }

    [Fact]
    public void A_dynamic_tree_writes_in_the_same_form()
    {
        var node = JsonNode.Parse("""{"Name":"软件","List":[1,"\"/"]}""")!;
        // Passing the mapper's Options to a JsonNode must give the same form: upper-case hex
        // escapes, a quote as backslash-quote and a bare slash.
        Assert.Equal("""{"Name":"\u8F6F\u4EF6","List":[1,"\"/"]}""", node.ToJsonString(JsonMapper.Options));
    }
}
