/*
 * Checks which certificate handlers let a web request through to a server with a self-signed
 * certificate. HttpsServer makes its certificate, listens on loopback and answers each request
 * with BODY. The test chooses a handler by name, sends one request through Send and expects either
 * the body or a network error that mentions SSL.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quill.Loaders;
using Quill.Tests.Support;
using WebRequest = Engine.Networking.WebRequest;

namespace Quill.Tests.Loaders.Web;

[Collection(GlobalStateCollection.NAME)]
public sealed class CertificateTests
{
    static readonly byte[] BODY = "secret picture"u8.ToArray();

    /// <summary>Kestrel over HTTPS on loopback with a self-signed certificate for 127.0.0.1.</summary>
    sealed class HttpsServer : IAsyncDisposable
    {
        readonly WebApplication mApp;

        /// <summary>
        /// Private because the address is known only once the server is listening; StartAsync does
        /// that first and then constructs the object.
        /// </summary>
        HttpsServer(WebApplication app, X509Certificate2 certificate, string url)
        {
            mApp = app;
            Certificate = certificate;
            Url = url;
        }

        public X509Certificate2 Certificate { get; }

        public string Url { get; }

        public static async Task<HttpsServer> StartAsync()
        {
            var certificate = SelfSigned();
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so the real address has to be read from the
            // server's features after it has started.
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
            var app = builder.Build();
            app.Run(context => context.Response.Body.WriteAsync(BODY).AsTask());
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new HttpsServer(app, certificate, address.TrimEnd('/') + "/picture");
        }

        static X509Certificate2 SelfSigned()
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            // The address is listed as a subject alternative name so that it matches the URL,
            // which leaves the missing trust as the reason for a refusal.
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // The validity runs from yesterday to tomorrow, so the certificate is neither early
            // nor expired during the test.
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Going through a PFX export gives the returned certificate its own private key,
            // independent of the key and certificate disposed on return.
            return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        }

        public async ValueTask DisposeAsync()
        {
            // The server uses the certificate for its handshakes, so it is stopped before the
            // certificate is disposed.
            await mApp.StopAsync();
            await mApp.DisposeAsync();
            Certificate.Dispose();
        }
    }

    /// <summary>
    /// Only the exact key is accepted. The "AcceptAll" row expects a refusal, in spite of the
    /// handler's name.
    /// </summary>
    public static TheoryData<string, bool> Handlers => new()
    {
        { "standard", false },
        { "AcceptAll", false },
        { "its key", true },
        { "another key", false },
        { "its key in lower case", false },
        { "a prefix of its key", false },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public async Task A_self_signed_server_is_accepted_only_by_the_handler_that_knows_its_key(string handler, bool accepted)
    {
        await using var rig = await WebRig.StartAsync();
        await using var server = await HttpsServer.StartAsync();
        // The key is an upper-case hex string, and the handler's comparison depends on case, as
        // the lower-case row shows.
        var key = server.Certificate.GetPublicKeyString();
        using var otherKey = RSA.Create(2048);
        // "00" beside the right key shows that one match in the list is enough. The other RSA key
        // is exported in the same form as the server's, so it differs in value only. Cutting two
        // hex digits drops the last byte, which rules out matching by prefix.
        CertificateHandler? certificates = handler switch
        {
            "standard" => null,
            "AcceptAll" => new AcceptAll(),
            "its key" => new AcceptAllWithSpecificKeys(["00", key]),
            "another key" => new AcceptAllWithSpecificKeys([Convert.ToHexString(otherKey.ExportRSAPublicKey())]),
            "its key in lower case" => new AcceptAllWithSpecificKeys([key.ToLowerInvariant()]),
            _ => new AcceptAllWithSpecificKeys([key[..^2]]),
        };

        using var request = Send(rig, server.Url, certificates);

        Assert.Equal(accepted, request.Result == WebRequestResult.Success);
        if (accepted)
        {
            Assert.Equal(BODY, request.Bytes);
            // The accepted connection is the handler's own: a standard request is still refused.
            using var standard = Send(rig, server.Url, null);
            Assert.True(standard.IsNetworkError);
        }
        else
        {
            Assert.True(request.IsNetworkError);
            Assert.Contains("SSL", request.Error);
        }
    }

    /// <summary>
    /// The handler must be set before the request is sent, since the handshake needs it. The
    /// request is returned finished, and the caller disposes it.
    /// </summary>
    static WebRequest Send(WebRig rig, string url, CertificateHandler? certificates)
    {
        var request = WebRequest.Get(url);
        request.CertificateHandler = certificates;
        request.SendWebRequest();
        rig.Finish(request);
        return request;
    }
}
