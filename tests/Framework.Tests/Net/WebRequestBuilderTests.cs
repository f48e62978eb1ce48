/*
 * Pins the exact text that WebRequestBuilder produces: escaping, JSON layout, signatures and the
 * questionnaire form. The services compare signatures, so a change in field order, line breaks or
 * hex case matters even where the JSON would mean the same.
 */
using System.Text;

namespace Vantor.Tests;

public class WebRequestBuilderTests
{
    /// <summary>
    /// A space becomes "+", while letters, digits and -_.~*() stay as they are. Other characters
    /// are written byte by byte, so "é" gives the two bytes %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("@&;:<>=?'/\\!#%+$,{}|^[]\"`", "%40%26%3b%3a%3c%3e%3d%3f%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%22%60")]
    [InlineData("az AZ09-_.~*()", "az+AZ09-_.~*()")]
    [InlineData("\n\t\u0001\u007f", "%0a%09%01%7f")]
    [InlineData("é中", "%c3%a9%e4%b8%ad")]
    [InlineData("", "")]
    public void UrlEscape_writes_utf8_bytes_in_lower_case_hex(string text, string expected) =>
        Assert.Equal(expected, WebRequestBuilder.UrlEscape(text));

    [Fact]
    public void Notice_data_lists_channel_only_when_given()
    {
        Assert.Equal("{\n\"channel\":\"GOOGLE\",\n\"lang\":\"zh-CN\",\n\"server\":\"12\",\n\"type\":\"2\",\n\"zone\":\"3\"\n}",
            WebRequestBuilder.NoticeData("zh-CN", 2, 3, 12, "GOOGLE"));
        // An empty channel drops the whole line instead of writing an empty value; numbers, even
        // negative ones, are written as quoted strings.
        Assert.Equal("{\n\"lang\":\"en\",\n\"server\":\"0\",\n\"type\":\"1\",\n\"zone\":\"-1\"\n}",
            WebRequestBuilder.NoticeData("en", 1, -1, 0, ""));
    }

    [Fact]
    public void Json_values_escape_quotes_backslashes_and_every_control_character()
    {
        // The null channel is left out like an empty one, so lang is the first field. Parsing the
        // text back shows that the escapes are valid JSON and lose nothing.
        string json = WebRequestBuilder.NoticeData("a\"b\\c\nd\re\tf\bg\fh\u0001i\u001fj", 1, 1, 1, null);
        Assert.StartsWith("{\n\"lang\":\"a\\\"b\\\\c\\nd\\re\\tf\\bg\\fh\\u0001i\\u001fj\",\n", json);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal("a\"b\\c\nd\re\tf\bg\fh\u0001i\u001fj", doc.RootElement.GetProperty("lang").GetString());
    }

    [Fact]
    public void Signed_bodies_have_the_exact_text_for_fixed_keys_and_clock()
    {
        // The fixture is needed though no request is sent: its constructor sets the keys, app id
        // and version in Config that the bodies are built from.
        using var f = new WebFixture();
        string data = WebRequestBuilder.NoticeData("zh-CN", 2, 3, 12, "GOOGLE");
        Assert.Equal("{\n\"appid\":\"1001\",\n\"clientversion\":\"1.2.0.7\",\n" +
            "\"reqdata\":\"%7b%0a%22channel%22%3a%22GOOGLE%22%2c%0a%22lang%22%3a%22zh-CN%22%2c%0a%22server%22%3a%2212%22%2c%0a%22type%22%3a%222%22%2c%0a%22zone%22%3a%223%22%0a%7d\",\n" +
            "\"securemode\":\"MD5\",\n\"sign\":\"2bb730eb1a6aebec54bfc7fd165324ab\",\n\"timestamp\":\"1798268400\"\n}",
            WebRequestBuilder.NoticeBody(data, WebFixture.Now, Config.Version));

        // The fields do not follow the alphabet here, unlike in the notice body, so they must not
        // be sorted.
        Assert.Equal("{\n\"appid\":\"1001\",\n\"bycomplainid\":\"u2\",\n\"lord_uid\":\"p2\",\n\"complainid\":\"u1\",\n" +
            "\"createtime\":\"1798268400\",\n\"game\":\"com.vantor\",\n\"message\":\"hi \\\"you\\\"\",\n\"serverid\":\"7\",\n" +
            "\"sign\":\"00631ef966781df5524a4a382d163c8c\",\n\"usercenterid\":\"c1\",\n\"type\":\"4\",\n\"chatid\":\"m9\",\n" +
            "\"messagetime\":\"1798268000\",\n\"complaintype\":\"2\",\n\"other\":\"\"\n}",
            WebRequestBuilder.ChatReportBody(WebFixture.Now, "u2", "p2", "u1", "com.vantor", "hi \"you\"", "7", "c1", 4, "m9", 2, "", 1798268000));

        // The data is JSON carried as a string value, so its inner quotes are escaped.
        Assert.Equal("{\n\"cmd\":\"7\",\n\"time\":\"1798268400\",\n\"data\":\"{\\\"zone\\\":1}\",\n\"sign\":\"43a3a9a9bfaedf80eaab38d321678506\"\n}",
            WebRequestBuilder.ServerListBody(7, "{\"zone\":1}", WebFixture.Now));
    }

    [Fact]
    public void Questionnaire_uid_is_enciphered_base64_and_survives_form_encoding()
    {
        using var f = new WebFixture();
        var key = Encoding.UTF8.GetBytes(WebFixture.QuestionnaireKey);
        Assert.Equal("A1", WebRequestBuilder.QuestionnaireUid(""));
        foreach (var uid in new[] { "1", "10001", "用户42", "a-much-longer-user-identifier-0123456789" })
        {
            string s = WebRequestBuilder.QuestionnaireUid(uid);
            Assert.Equal(uid, Encoding.UTF8.GetString(XxteaHelper.Decrypt(Convert.FromBase64String(s), key)));
            string form = WebRequestBuilder.QuestionnaireForm(s);
            Assert.StartsWith("p=", form);
            // A bare "+" would be decoded as a space and spoil the Base64 text.
            Assert.DoesNotContain('+', form);
            Assert.DoesNotContain('/', form);
            // The range skips "p=", leaving just the encoded value to decode.
            Assert.Equal(s, System.Net.WebUtility.UrlDecode(form[2..]));
        }
        // The channel must stay one path segment, so "/" and "?" are escaped, here in upper-case
        // hex, unlike UrlEscape.
        Assert.Equal("http://h/activity/list/orvane/zh-CN/42/a%2F..%3Fx",
            WebRequestBuilder.QuestionnaireUrl("http://h/activity/list/orvane/{0}/{1}/{2}", "zh-CN", 42, "a/..?x"));
    }
}
