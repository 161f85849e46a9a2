namespace Quill.Tests.Native;

public sealed class NativeLogTextTests
{
    [Theory]
    [InlineData("""{"type":"guest","token":"t-1"}""", """{"type":"guest","token":"***"}""")]
    [InlineData("""{"order_id":"A-9","amount":600,"product":"gems"}""", """{"order_id":"***","amount":"***","product":"gems"}""")]
    [InlineData("""{"data":{"access_token":"x\"y","Sign":"s"}}""", """{"data":{"access_token":"***","Sign":"***"}}""")]
    [InlineData("{\"password\": \"p", "{\"password\": \"***\"")]
    [InlineData("""{"payment_id":"P-7","out_trade_no":"T-8","transaction_id":9,"display":"ok"}""", """{"payment_id":"***","out_trade_no":"***","transaction_id":"***","display":"ok"}""")]
    [InlineData("plain text", "plain text")]
    public void Sensitive_members_are_masked_in_whole_and_broken_json(string text, string expected) =>
        Assert.Equal(expected, NativeLogText.Mask(text));
}
