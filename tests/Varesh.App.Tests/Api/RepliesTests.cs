using System.Text.Json;
using Varesh.App.Api;

namespace Varesh.App.Tests.Api;

public sealed class RepliesTests
{
    [Fact]
    public void The_product_list_maps_keys_by_exact_name_and_ignores_the_rest()
    {
        var info = BundleInfo.DataFromJSON("""
            {"status":true,"message":"ok","extra":[1],"data":[
              {"id":"1","name":"Jar","image":"https://h/0.png","updatetime":"t1","Header":"wrong case","unknown":"x"},
              {"id":2,"name":"Lamp"}]}
            """);
        Assert.True(info.status);
        Assert.Equal(2, info.data.Count);
        Assert.Equal("Jar", info.data[0].name);
        Assert.Null(info.data[0].header);
        Assert.Equal("2", info.data[1].id);
    }

    [Theory]
    [InlineData("{\"status\":false,\"data\":[]}")]
    [InlineData("{}")]
    public void An_empty_or_missing_list_gives_no_records(string json) => Assert.Empty(BundleInfo.DataFromJSON(json).data);

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_reply_that_is_not_a_json_object_is_refused(string json)
    {
        Assert.ThrowsAny<JsonException>(() => BundleInfo.DataFromJSON(json));
        Assert.ThrowsAny<JsonException>(() => UserInfo.DataFromJSON(json));
    }

    [Fact]
    public void The_user_reply_fills_the_user_record()
    {
        var info = UserInfo.DataFromJSON("""{"status":"1","message":"Login successfully","data":{"id":"7","fname":"Ana","lname":"Silva"}}""");
        Assert.Equal("7", info.data.id);
        Assert.Equal("Ana", info.data.fname);
        Assert.Equal("Silva", info.data.lname);
        Assert.Null(info.data.password);
    }
}
