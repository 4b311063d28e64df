using System.Text.Json;
using Bridge;

public class DecoderTests
{
    public class Purchase { public string productID; }

    public class Notifications
    {
        public List<Item> notifications;
        public class Item { public int id; public string title; public double seconds; public bool now; }
    }

    [Theory]
    [InlineData("{\"name\":\"purchase\",\"params\":{\"productID\":\"a b\"}}")]
    [InlineData("%7B%22name%22%3A%22purchase%22%2C%22params%22%3A%7B%22productID%22%3A%22a%20b%22%7D%7D")]
    [InlineData("{'name':'purchase','params':{'productID':'a b'}}")]
    [InlineData("{\"name\":\"purchase\",\"params\":{\"productID\":\"a+b\"}}")]
    [InlineData("{ \"name\": \"purchase\", \"params\": { \"productID\": \"a b\" }, \"extra\": [1] }")]
    [InlineData("%7B'name':'purchase','params':%7B%22productID%22:'a%20b'}}")]
    public void Raw_encoded_single_quoted_and_mixed_forms_decode_to_the_same_request(string sent)
    {
        using var request = BridgeDecoder.Decode(sent, "http://127.0.0.1:9");
        Assert.Equal("purchase", request.Name);
        Assert.Equal("a b", request.ReadParameters<Purchase>().productID);
        Assert.Equal("http://127.0.0.1:9", request.Origin);
    }

    [Theory]
    [InlineData("%2B", "+")]
    [InlineData("%25", "%")]
    [InlineData("%E3%81%82", "\u3042")]
    [InlineData("50%", "50%")]
    [InlineData("%4", "%4")]
    [InlineData("%zz+", "%zz ")]
    [InlineData("%e3%81%82", "\u3042")]
    public void Escapes_decode_to_their_characters_and_broken_ones_are_copied(string sent, string decoded) =>
        Assert.Equal("{\"v\":\"" + decoded + "\"}", BridgeDecoder.Unescape("{\"v\":\"" + sent + "\"}"));

    [Fact]
    public void Text_without_escapes_is_the_same_string_and_a_percent_at_the_end_stays()
    {
        var raw = "{\"name\":\"log\",\"params\":{\"msg\":\"é\\\\ü\"}}";
        Assert.Same(raw, BridgeDecoder.Unescape(raw));
        Assert.Equal("ab%", BridgeDecoder.Unescape("ab%"));
        Assert.Equal("a%4", BridgeDecoder.Unescape("a%4"));
    }

    [Theory]
    [InlineData("plain words")]
    [InlineData("[1,2]")]
    [InlineData("\"name\"")]
    [InlineData("{\"name\":\"log\",\"params\":{\"msg\":\"it's\"}}")]
    [InlineData("   ")]
    public void Text_that_is_not_one_json_object_is_refused(string bad) =>
        Assert.ThrowsAny<JsonException>(() => BridgeDecoder.Decode(bad, null).Dispose());

    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("{\"params\":{}}", null)]
    [InlineData("{\"name\":7}", null)]
    [InlineData("{\"name\":null}", null)]
    [InlineData("{\"name\":\"Log\"}", "Log")]
    public void The_name_is_the_name_member_when_it_is_a_text(string text, string name)
    {
        using var request = BridgeDecoder.Decode(text, null);
        Assert.Equal(name, request.Name);
        Assert.NotNull(request.ReadParameters<Purchase>());
    }

    [Theory]
    [InlineData("{\"name\":\"purchase\"}")]
    [InlineData("{\"name\":\"purchase\",\"params\":null}")]
    [InlineData("{\"name\":\"purchase\",\"params\":[1]}")]
    [InlineData("{\"name\":\"purchase\",\"params\":\"productID\"}")]
    [InlineData("{\"name\":\"purchase\",\"params\":{\"productID\":5}}")]
    public void Missing_or_wrong_parameters_read_as_a_record_of_defaults(string text)
    {
        using var request = BridgeDecoder.Decode(text, null);
        var prm = request.ReadParameters<Purchase>();
        Assert.NotNull(prm);
        Assert.Null(prm.productID);
    }

    [Fact]
    public void Parameters_are_read_from_the_one_parsed_text_as_often_as_asked()
    {
        using var request = BridgeDecoder.Decode(
            "{'name':'notification','params':{'notifications':[{'id':1,'title':'T','seconds':10.5,'now':true},{'id':'2'}]}}", null);
        foreach (var prm in new[] { request.ReadParameters<Notifications>(), request.ReadParameters<Notifications>() })
        {
            Assert.Equal(2, prm.notifications.Count);
            Assert.Equal((1, "T", 10.5, true), (prm.notifications[0].id, prm.notifications[0].title, prm.notifications[0].seconds, prm.notifications[0].now));
            // A member of the wrong kind keeps its default; the item is still there.
            Assert.Equal(0, prm.notifications[1].id);
        }
    }

    public class PurchaseRequest { public string name; public Purchase @params; }

    [Fact]
    public void Members_of_the_wrong_kind_are_named_with_their_path()
    {
        using var request = BridgeDecoder.Decode("{\"name\":\"purchase\",\"params\":{\"productID\":5}}", null);
        Assert.Equal(["params.productID: a text expected, the number 5 found"], request.Mismatches(typeof(PurchaseRequest)));
        using var good = BridgeDecoder.Decode("{\"name\":\"purchase\",\"params\":{\"productID\":\"x\"}}", null);
        Assert.Empty(good.Mismatches(typeof(PurchaseRequest)));
    }

    [Fact]
    public void Parse_takes_a_decoded_text_as_it_stands()
    {
        // A text built by the request builders is already decoded: its "+" and "%" are characters.
        using var request = BridgeDecoder.Parse("{\"name\":\"log\",\"params\":{\"productID\":\"1+1%25\"}}", null);
        Assert.Equal("1+1%25", request.ReadParameters<Purchase>().productID);
        using var decoded = BridgeDecoder.Decode("{\"name\":\"log\",\"params\":{\"productID\":\"1+1%25\"}}", null);
        Assert.Equal("1 1%", decoded.ReadParameters<Purchase>().productID);
    }
}
