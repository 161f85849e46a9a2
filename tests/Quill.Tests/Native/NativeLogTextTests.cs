/*
 * Runs NativeLogText.Mask over sample log lines and compares the whole output, so that the text
 * around a masked member has to stay exactly as it was. Strings, numbers and arrays all become a
 * single "***", also in JSON that is held as an escaped string inside other JSON.
 */
namespace Quill.Tests.Native;

public sealed class NativeLogTextTests
{
    /// <summary>
    /// A value cut off by the end of the text still gets a closing quote: "p becomes "***", and in
    /// escaped JSON that quote keeps its backslash.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"guest","token":"t-1"}""", """{"type":"guest","token":"***"}""")]
    [InlineData("""{"order_id":"A-9","amount":600,"product":"gems"}""", """{"order_id":"***","amount":"***","product":"gems"}""")]
    [InlineData("""{"data":{"access_token":"x\"y","Sign":"s"}}""", """{"data":{"access_token":"***","Sign":"***"}}""")]
    [InlineData("{\"password\": \"p", "{\"password\": \"***\"")]
    [InlineData("""{"payment_id":"P-7","out_trade_no":"T-8","transaction_id":9,"display":"ok"}""", """{"payment_id":"***","out_trade_no":"***","transaction_id":"***","display":"ok"}""")]
    [InlineData("""{"receipts":["r-1","r-2"],"cards":[4111, 5500],"ok":[1]}""", """{"receipts":"***","cards":"***","ok":[1]}""")]
    [InlineData("""{"event":"login","data":"{\"uid\":\"u-1\",\"token\":\"t-\\\"x\\\\y\",\"amount\":6}"}""", """{"event":"login","data":"{\"uid\":\"u-1\",\"token\":\"***\",\"amount\":\"***\"}"}""")]
    [InlineData("{\"extra\":\"{\\\"order_id\\\":\\\"A-1", "{\"extra\":\"{\\\"order_id\\\":\\\"***\\\"")]
    [InlineData("plain text", "plain text")]
    public void Sensitive_members_are_masked_in_whole_and_broken_json(string text, string expected) =>
        Assert.Equal(expected, NativeLogText.Mask(text));
}
