/*
 * Checks that an HTTPS server whose certificate no authority vouches for is refused. The test
 * creates a self-signed certificate, serves one route with it on loopback, and expects the request
 * to end as a network error with no body.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VyxShell.Engine.Web;
using WebRequest = VyxShell.Engine.Web.WebRequest;

namespace VyxShell.Engine.Tests.Web;

public sealed class WebRequestTlsTests
{
    [Fact]
    public async Task UntrustedCertificate_IsRefused()
    {
        using var rsa = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var selfSigned = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting to PKCS#12 and loading it again gives a certificate that carries its private
        // key, which Kestrel needs for the handshake.
        using var cert = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the address can only be read from app.Urls
        // after StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(cert)));
        await using var app = builder.Build();
        app.MapGet("/secret", () => Results.Text("must not arrive"));
        await app.StartAsync();
        var url = app.Urls.First().TrimEnd('/') + "/secret";
        Assert.StartsWith("https://", url);

        using var r = WebRequest.Get(url);
        r.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(20)));
        Assert.True(r.IsNetworkError);
        Assert.Equal(WebErrors.SslFailed, r.Error);
        // An empty body shows that the refusal came before any content was delivered.
        Assert.Empty(r.Data);
    }
}
