/*
 * Pins the JSON of two records: the character record written by ToJson and the login token record
 * read by Parse.
 */
using System.Text.Json;

namespace Host.Tests.sdk;

public sealed class ObjGameStartJsonTests
{
    [Fact]
    public void Character_record_is_compact_json_of_texts_in_field_order()
    {
        var others = new ObjGameStartJsonOthers
        {
            RoleName = "勇者\"A\"", RoleLevel = "12", Balance = "1", PartyName = "NoData", VipLevel = "3", PushInfo = "", RoleCreateTime = "1700000000",
        };
        // Characters outside ASCII stay readable and only the quotes are escaped.
        Assert.Equal(
            "{\"RoleName\":\"勇者\\\"A\\\"\",\"RoleLevel\":\"12\",\"Balance\":\"1\",\"PartyName\":\"NoData\",\"VipLevel\":\"3\",\"PushInfo\":\"\",\"RoleCreateTime\":\"1700000000\"}",
            others.ToJson());
        // A null name and fields that were not set are written as empty texts, never as null.
        Assert.Equal("{\"RoleName\":\"\",\"RoleLevel\":\"\",\"Balance\":\"\",\"PartyName\":\"\",\"VipLevel\":\"\",\"PushInfo\":\"\",\"RoleCreateTime\":\"\"}",
            new ObjGameStartJsonOthers { RoleName = null! }.ToJson());
    }

    [Fact]
    public void Login_token_fields_are_read_by_name_and_missing_ones_stay_null()
    {
        // remote is JSON inside a text: it is unescaped once and kept as a string. The unknown
        // "extra" is skipped.
        var record = ObjGameStartJson.Parse("{\"token\":\"t\",\"isbinded\":\"1\",\"remote\":\"{\\\"a\\\":\\\"b\\\"}\",\"extra\":5}");
        Assert.Equal("t", record.token);
        Assert.Equal("1", record.isbinded);
        Assert.Equal("{\"a\":\"b\"}", record.remote);
        Assert.Null(record.default_server);
        Assert.Null(record.fcm_token);
    }

    /// <summary>
    /// A bare null and a numeric token are errors too; neither becomes an empty record or the text
    /// "5".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"token\":5}")]
    public void A_token_of_another_shape_is_an_error(string token) =>
        Assert.ThrowsAny<JsonException>(() => ObjGameStartJson.Parse(token));
}
