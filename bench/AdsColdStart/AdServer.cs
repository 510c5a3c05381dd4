using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PatrolCity.Bench;

/// <summary>
/// A local cross-promotion server over HTTPS on loopback with a certificate made at start: a catalogue of
/// made-up games of the makers and their key art, slot 1 square icons and slot 2 wide banners.
/// </summary>
internal sealed class AdServer : IDisposable
{
    public const string IMAGE_FOLDER = "/uploads/adverts/";

    private static readonly string[] Names =
    [
        "City Racer", "Farm Story", "Sky Pilot", "Mini Golf", "Chef Rush", "Tank Battle", "Boat Race", "Fire Rescue",
        "Bus Driver", "Snow Ranger", "Train Sim", "Zoo Keeper", "Moto Jump", "Dino Park", "Pizza Shop", "Space Miner",
        "Truck Haul", "Pet Vet", "Drift King", "Ice Hockey", "Tower Build", "Heli Rescue", "Kart Cup", "Robot Wars", "Bike Trial",
    ];

    private readonly WebApplication _app;
    /// <summary>
    /// Response bodies keyed by the exact request path, case included; BuildCatalogue fills it and
    /// Serve reads it.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly X509Certificate2 _certificate;

    /// <param name="adverts">How many adverts; the first slot takes up to five, the rest are spread over the next slots, five each.</param>
    /// <param name="linkPadding">Letters added to each advert's game name (so to its address too), to make a catalogue of a given size.</param>
    public AdServer(int adverts, int port = 0, int linkPadding = 0)
    {
        _certificate = MakeCertificate();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Path.GetTempPath() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, l => l.UseHttps(_certificate)));
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        Address = "https://127.0.0.1:" + new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        BuildCatalogue(adverts, linkPadding);
    }

    /// <summary>The catalogue's size in bytes.</summary>
    public int CatalogueBytes => _files["/ad/1.json"].Length;

    /// <summary>The most adverts whose catalogue, with that padding, stays within <paramref name="limit"/> bytes.</summary>
    public static int AdvertsWithin(int limit, int linkPadding)
    {
        int perAdvert = 190 + linkPadding;
        return limit / perAdvert;
    }

    public string Address { get; }
    public int Requests { get; private set; }

    /// <summary>The server's certificate without its key, for the game to trust.</summary>
    public X509Certificate2 PublicCertificate => X509CertificateLoader.LoadCertificate(_certificate.RawData);

    public void WriteCertificate(string path) => File.WriteAllText(path, PublicCertificate.ExportCertificatePem());

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void BuildCatalogue(int adverts, int linkPadding)
    {
        var slots = new List<object>();
        string padding = new('q', linkPadding);
        // Past the first fifty, the adverts share one small picture (each at its own address).
        byte[] shared = IconArt.Draw("Shared", 64, 64, 0).EncodePng();
        for (int i = 0; i < adverts; i++)
        {
            int slot = i < 5 ? 1 : 2 + (i - 5) / 5;
            char letter = (char)('a' + (i < 5 ? i : (i - 5) % 5));
            string title = Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1) : "");
            string package = "com.tolvane." + title.ToLowerInvariant().Replace(' ', '_') + padding;
            string file = $"{slot}{letter}.png";
            bool wide = slot == 2;
            _files[IMAGE_FOLDER + file] = i < 50 ? IconArt.Draw(title, wide ? 840 : 512, wide ? 440 : 512, i).EncodePng() : shared;
            slots.Add(new
            {
                slotid = $"{slot}{letter}",
                updatetime = 1700000000L + i,
                active = true,
                adurl = "https://play.google.com/store/apps/details?id=" + package,
                imgurl = Address + IMAGE_FOLDER + file,
            });
        }
        _files["/ad/1.json"] = JsonSerializer.SerializeToUtf8Bytes(new { slots, containers = Array.Empty<object>() });
    }

    private async Task Serve(HttpContext c)
    {
        Requests++;
        // The query string is not part of Path, so it does not affect the lookup.
        if (!_files.TryGetValue(c.Request.Path.Value ?? "", out var bytes))
        {
            c.Response.StatusCode = 404;
            return;
        }
        c.Response.ContentType = c.Request.Path.Value!.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "image/png";
        c.Response.ContentLength = bytes.Length;
        await c.Response.Body.WriteAsync(bytes, c.RequestAborted);
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(7));
        // Loading the exported PFX gives a certificate with a private key of its own, so key and
        // made can be disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
