/*
 * Sends single WebRequests to the loopback server and checks their result, the bytes given to
 * BytesReceived and the moment and thread of that call. Each row of Answers fixes the server's
 * content, the request kind and the expected outcome; the theory records what the handler sees in
 * locals and compares them once the request is done.
 */
using Engine.Networking;
using Quill.DevServer.ResourceServer;
using Quill.Tests.Support;
using WebRequest = Engine.Networking.WebRequest;

namespace Quill.Tests.Loaders.Web;

[Collection(GlobalStateCollection.NAME)]
public sealed class WebRequestTests
{
    public static TheoryData<string, bool, bool, WebRequestResult, bool> Answers => new()
    {
        // what the server has, texture request, the handler throws, result, the handler had the bytes
        { "bytes", false, false, WebRequestResult.Success, true },
        { "png", true, false, WebRequestResult.Success, true },
        { "bytes", true, false, WebRequestResult.DataProcessingError, false },
        { "missing", false, false, WebRequestResult.ProtocolError, false },
        { "bytes", false, true, WebRequestResult.DataProcessingError, true },
        { "cut short", false, false, WebRequestResult.ConnectionError, false },
        { "cut short", true, false, WebRequestResult.ConnectionError, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_bytes_of_a_successful_answer_are_handed_over_on_the_transfer_thread_before_it_is_done(
        string content, bool texture, bool throws, WebRequestResult result, bool received)
    {
        await using var rig = await WebRig.StartAsync();
        var bytes = content == "png" ? TestImages.Png() : "plain bytes"u8.ToArray();
        var url = content == "missing" ? rig.Url("missing") : rig.Serve("answer", bytes);
        // A transfer cut short must end as ConnectionError for texture requests too, not as a
        // decoding failure.
        if (content == "cut short")
        {
            rig.Server.Faults.ForPath("/answer", [Fault.Truncate]);
        }
        var request = texture ? WebRequest.GetTexture(url) : WebRequest.Get(url);
        byte[]? handed = null;
        var mainThread = Environment.CurrentManagedThreadId;
        var handedOnMainThread = false;
        var doneWhenHanded = false;
        // Runs off the main thread, so it only records; the asserts wait until Finish has seen
        // IsDone. It stores the bytes before throwing, which is why the throwing row expects both
        // received bytes and DataProcessingError.
        request.BytesReceived = b =>
        {
            handed = b;
            handedOnMainThread = Environment.CurrentManagedThreadId == mainThread;
            doneWhenHanded = request.IsDone;
            if (throws)
            {
                throw new IOException("the store refused");
            }
        };

        request.SendWebRequest();
        rig.Finish(request);

        Assert.Equal(result, request.Result);
        // Where the table says false the handler must not have run at all, for example when a
        // texture request gets bytes that aren't an image.
        Assert.Equal(received ? bytes : null, handed);
        Assert.False(handedOnMainThread);
        Assert.False(doneWhenHanded);
        if (throws)
        {
            Assert.Contains("the store refused", request.Error);
        }
        if (texture && result == WebRequestResult.Success)
        {
            Assert.Equal((4, 3), (request.Texture!.Width, request.Texture.Height));
        }
    }
}
