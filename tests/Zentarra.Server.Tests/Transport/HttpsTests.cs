/*
 * Starts servers on https addresses, with and without a certificate. The first test makes a
 * self-signed certificate, gives it to the server and lets one client accept exactly that
 * certificate, while a second client keeps the default checks. The other test expects the start
 * itself to fail when no certificate is given.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zentarra.Remote;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Server.Tests.Transport;

/// <summary>Games off the server's machine speak https only: the server presents its certificate, and a client that trusts it plays.</summary>
public sealed class HttpsTests
{
    /// <summary>
    /// Makes a certificate that is valid for one day and names the loopback address, which the
    /// clients connect to. The caller owns the result and disposes it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The start lies five minutes back, so a slight difference between clocks does not make
        // the certificate not yet valid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel wants a certificate whose key it can use on every platform: one read back from PKCS#12.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    [Fact]
    public async Task A_server_with_a_certificate_serves_the_store_over_https()
    {
        using var certificate = SelfSigned();
        await using var server = await ZentarraServer.StartAsync(new ServerOptions
        {
            ConnectionString = await TestCluster.Instance.CreateDatabaseAsync(),
            Urls = ["https://127.0.0.1:0"],
            Certificate = certificate,
        });
        // The server was asked for port 0; Addresses holds the address with the port it really
        // got, which the client needs.
        var address = Assert.Single(server.Addresses);
        Assert.Equal(Uri.UriSchemeHttps, address.Scheme);
        // The callback replaces the default verdict, which would reject a self-signed certificate.
        // It compares hashes, so another certificate is refused, and so is a missing one, whose
        // hash is null here.
        using var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == certificate.GetCertHashString(),
            },
        };

        using var store = new ServerDocumentStore(address, new ServerStoreOptions { Token = await server.Tokens.IssueOperatorAsync() }, handler);
        await store.SetAsync("policy/main", new Dictionary<string, object?> { ["policy"] = "Kept safe." });
        Assert.Equal("Kept safe.", (await store.GetAsync("policy/main")).GetString("policy"));

        // A client that does not trust the certificate gets nothing.
        using var wary = new ServerDocumentStore(address);
        // The failed connection must surface as the store's own exception type; ThrowsAnyAsync
        // also accepts types derived from it.
        await Assert.ThrowsAnyAsync<Zentarra.Platform.Database.DocumentStoreException>(() => wary.GetAsync("policy/main"));
    }

    [Fact]
    public async Task An_https_address_without_a_certificate_does_not_start()
    {
        // ThrowsAsync wants exactly ArgumentException, not a derived type, and the message must
        // say what is missing.
        var error = await Assert.ThrowsAsync<ArgumentException>(async () =>
            await ZentarraServer.StartAsync(new ServerOptions
            {
                ConnectionString = await TestCluster.Instance.CreateDatabaseAsync(),
                Urls = ["https://127.0.0.1:0"],
            }));
        Assert.Contains("needs a certificate", error.Message);
    }
}
