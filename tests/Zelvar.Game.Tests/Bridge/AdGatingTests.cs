/*
 * Tests the time rules and the city lookup of AreaAdMgr by replacing its static clock, time zone
 * and HTTP handler factory. The time tests fix DeviceNow and compare the properties derived from
 * it. The lookup tests start a TlsServer on the loopback address, point BridgeSettings at it
 * through StartLookup, and let WaitForLookup step the host until the lookup ends. xUnit builds a
 * new instance for each case, so the constructor and Dispose set and restore the static hooks
 * around every one.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zelvar.Game.Tests.Bridge;

/// <summary>
/// The replaced hooks are static and seen by the whole process, so these tests must not overlap
/// with others that use AreaAdMgr.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class AdGatingTests : IDisposable
{
    /// <summary>
    /// Built by hand with a fixed offset, so the tests don't depend on the zone names or data
    /// installed on the machine.
    /// </summary>
    private static readonly TimeZoneInfo China = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the values from
    /// before China is set.
    /// </summary>
    private readonly TimeZoneInfo _zone = AreaAdMgr.DeviceZone;
    private readonly Func<DateTime> _now = AreaAdMgr.DeviceNow;
    private readonly Func<HttpMessageHandler> _handler = AreaAdMgr.HttpHandlerFactory;

    public AdGatingTests() => AreaAdMgr.DeviceZone = China;

    public void Dispose()
    {
        AreaAdMgr.DeviceZone = _zone;
        AreaAdMgr.DeviceNow = _now;
        AreaAdMgr.HttpHandlerFactory = _handler;
    }

    [Theory]
    [InlineData(2024, 2, 4, 10, true)]   // Sunday, make-up working day
    [InlineData(2024, 5, 1, 10, false)]  // holiday
    [InlineData(2024, 3, 5, 10, true)]   // ordinary Tuesday
    [InlineData(2024, 3, 5, 21, false)]  // the same day in the evening
    public void WorkDaysFollowTheHolidayTable(int y, int m, int d, int hour, bool expected)
    {
        using var w = new BridgeWorld();
        var mgr = AreaAdMgr.Ins;
        // The special day table has to be requested before IsWorkDay can follow it. By weekday
        // alone the first two cases would come out the other way: 4 February 2024 is a Sunday, 1
        // May 2024 a Wednesday.
        mgr.RequestSpecialDay();
        AreaAdMgr.DeviceNow = () => new DateTime(y, m, d, hour, 0, 0);
        Assert.Equal(expected, mgr.IsWorkDay);
    }

    // The device clock past the 32-bit second count (2038-01-19 11:14:08 in UTC+8) and far beyond.
    [Theory]
    [InlineData(2038, 1, 19, 11, 14, 8, 2147483648L, false, false, true)]  // Tuesday morning
    [InlineData(2040, 6, 2, 10, 0, 0, 2222215200L, true, true, false)]     // Saturday
    [InlineData(2100, 1, 1, 21, 0, 0, 4102491600L, true, false, false)]    // Friday evening
    public void TheTimePropertiesWorkAfter2038(int y, int mo, int d, int h, int mi, int s, long stamp, bool free, bool weekend, bool workDay)
    {
        using var w = new BridgeWorld();
        var mgr = AreaAdMgr.Ins;
        mgr.RequestSpecialDay();
        AreaAdMgr.DeviceNow = () => new DateTime(y, mo, d, h, mi, s);
        // 2147483648 is int.MaxValue + 1, so a stamp squeezed into a signed 32-bit number would
        // turn negative here.
        Assert.Equal(stamp, AreaAdMgr.bjNow);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), AreaAdMgr.GetDateTime(AreaAdMgr.bjNow));
        // The Saturday case is free at 10:00 because of the weekend, the Friday case at 21:00
        // because of the hour. Both stop being work time.
        Assert.Equal((free, weekend, workDay), (AreaAdMgr.InFreeTime, AreaAdMgr.IsWeekend, mgr.IsWorkDay));
    }

    /// <summary>
    /// Pins both edges to the minute: 7:00 already counts as busy and 20:00 already as free. The
    /// date is a Tuesday, so the hour alone decides.
    /// </summary>
    [Theory]
    [InlineData(6, 59, true)]
    [InlineData(7, 0, false)]
    [InlineData(19, 59, false)]
    [InlineData(20, 0, true)]
    public void FreeTimeIsBeforeSevenAndFromEight(int hour, int minute, bool expected) =>
        Assert.Equal(expected, AreaAdMgr.IsFreeTime(new DateTime(2024, 3, 5, hour, minute, 0)));

    [Fact]
    public void TheTableHasThirtyEightEntriesAndFindsTheMakeUpDay()
    {
        using var w = new BridgeWorld();
        AreaAdMgr.Ins.RequestSpecialDay();
        var list = AreaAdMgr.specialDayList!;
        Assert.Equal(38, list.specialDays.Count);
        var e = list.FindInfo(new DateTime(2024, 2, 4));
        Assert.NotNull(e);
        Assert.Equal(("春节前补班", false, 1, false, 29), (e!.name, e.holiday, e.wage, e.after, e.rest));
        Assert.Equal(0, list.FindInfo(new DateTime(2024, 10, 12))!.rest); // absent members read as 0
        // A day without an entry gives null, not a default entry, so callers must handle null.
        Assert.Null(list.FindInfo(new DateTime(2024, 3, 5)));
    }

    [Fact]
    public void DeviceTimeOutsideChinaIsShiftedToChinaTime()
    {
        AreaAdMgr.DeviceZone = TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1");
        AreaAdMgr.DeviceNow = () => new DateTime(2024, 3, 5, 12, 0, 0);
        Assert.Equal(new DateTime(2024, 3, 5, 5, 0, 0), AreaAdMgr.GetDateTime(AreaAdMgr.bjNow));
        AreaAdMgr.DeviceZone = China;
        Assert.Equal(new DateTime(2024, 3, 5, 12, 0, 0), AreaAdMgr.GetDateTime(AreaAdMgr.bjNow));
        // The text overload has to agree with the numeric one. 1709611200 is 04:00 UTC on 5 March
        // 2024, which is noon in UTC+8.
        Assert.Equal(AreaAdMgr.GetDateTime(1709611200L), AreaAdMgr.GetDateTime("1709611200"));
    }

    // ---- the city lookup against a loopback HTTPS server ----

    private sealed class TlsServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so Address is meaningful only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        public readonly X509Certificate2 Certificate;
        /// <summary>
        /// Counts requests whose headers arrived in full and asked for /getIp. Connections are
        /// served on pool threads, hence the Interlocked increment.
        /// </summary>
        public int Requests;

        public TlsServer(Func<(int Status, string Body, int DelayMs)> reply)
        {
            using var key = RSA.Create(2048);
            var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(IPAddress.Loopback);
            req.CertificateExtensions.Add(san.Build());
            using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Exporting and loading again gives a certificate that carries its own private key. It
            // has to outlive "made" and "key", which are disposed when the constructor returns.
            Certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
            _listener.Start();
            // Accepts clients in the background until Dispose cancels the token or stops the
            // listener, which makes the accept throw and ends the loop. Each client gets its own
            // task, so a delayed reply doesn't hold up the next connection.
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    _ = Task.Run(() => Serve(client, reply));
                }
            });
        }

        public string Address => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        private async Task Serve(TcpClient client, Func<(int Status, string Body, int DelayMs)> reply)
        {
            using (client)
            using (var ssl = new SslStream(client.GetStream()))
            {
                // A client that refuses the certificate or gives up waiting makes these calls
                // throw. That is an expected course of some tests, which judge the result on the
                // client's side, so the exception ends only this connection.
                try
                {
                    await ssl.AuthenticateAsServerAsync(Certificate);
                    var buf = new byte[4096];
                    var sb = new StringBuilder();
                    // The request may arrive in pieces, so it reads until the blank line that ends
                    // the headers; a GET has no body to wait for. Zero bytes means the client has
                    // closed.
                    while (!sb.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await ssl.ReadAsync(buf);
                        if (n == 0) return;
                        sb.Append(Encoding.ASCII.GetString(buf, 0, n));
                    }
                    // The space after the path is part of the match, so a longer path such as
                    // /getIp2 is dropped without an answer.
                    if (!sb.ToString().StartsWith("GET /getIp ", StringComparison.Ordinal)) return;
                    Interlocked.Increment(ref Requests);
                    var (status, body, delay) = reply();
                    if (delay > 0) await Task.Delay(delay, _stop.Token);
                    // Content-Length counts bytes, not characters: a three-character Chinese city
                    // name takes nine bytes in UTF-8, and a character count would cut the JSON
                    // short.
                    var bytes = Encoding.UTF8.GetBytes(body);
                    var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Server Error")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    await ssl.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await ssl.WriteAsync(bytes);
                }
                catch (Exception) { }
            }
        }

        public void Dispose()
        {
            // Cancelling first releases a pending accept and any delayed reply before the listener
            // and the certificate go away.
            _stop.Cancel();
            _listener.Stop();
            Certificate.Dispose();
        }
    }

    private static string Reply(string city) =>
        "{\"code\":0,\"data\":{\"country\":\"中国\",\"province\":\"某省\",\"city\":\"" + city + "\",\"ip\":\"1.2.3.4\",\"server_time\":1700000000}}";

    /// <summary>
    /// Sets the handler factory and the settings before RequestAdress, because the lookup started
    /// there needs both. Callers create their BridgeWorld first and follow up with WaitForLookup.
    /// </summary>
    private static AreaAdMgr StartLookup(BridgeWorld w, TlsServer server, double timeout = 5)
    {
        var thumb = server.Certificate.GetCertHashString();
        AreaAdMgr.HttpHandlerFactory = () => new SocketsHttpHandler
        {
            // Trust exactly the test server's own certificate, nothing else.
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && cert.GetCertHashString() == thumb },
        };
        BridgeSettings.Current = new BridgeSettings { IpServiceAddress = server.Address, IpServiceTimeoutSeconds = timeout };
        var mgr = AreaAdMgr.Ins;
        mgr.RequestAdress();
        return mgr;
    }

    private static void WaitForLookup(BridgeWorld w, AreaAdMgr mgr)
    {
        // The server answers in real time, so the loop sleeps between frames and measures with a
        // Stopwatch, not with game time. After 15 seconds a stuck lookup becomes a failed
        // assertion and not a hanging run.
        var sw = Stopwatch.StartNew();
        while (mgr.LookupRunning && sw.Elapsed < TimeSpan.FromSeconds(15))
        {
            w.Host.Step();
            Thread.Sleep(5);
        }
        Assert.False(mgr.LookupRunning, "the lookup did not finish");
    }

    [Theory]
    [InlineData("深圳市", true)]
    [InlineData("南京市", true)]
    [InlineData("上海市", false)]
    public void RestrictedCitiesSetTheFlagOthersClearIt(string city, bool restricted)
    {
        using var w = new BridgeWorld();
        using var server = new TlsServer(() => (200, Reply(city), 0));
        var mgr = AreaAdMgr.Ins;
        // Starts from the opposite of the expected value, so the test passes only if the lookup
        // really writes the flag.
        mgr.是禁区 = !restricted;
        StartLookup(w, server);
        WaitForLookup(w, mgr);
        Assert.Equal(restricted, mgr.是禁区);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Info, city));
    }

    [Theory]
    [InlineData(500, 0, "500")]
    [InlineData(200, 3000, "timeout")]
    public void FailuresLogTheErrorAndLeaveTheFlag(int status, int delay, string errorText)
    {
        using var w = new BridgeWorld();
        using var server = new TlsServer(() => (status, Reply("深圳市"), delay));
        var mgr = AreaAdMgr.Ins;
        mgr.是禁区 = true;
        // The half-second timeout is well under the 3000 ms delay of the second case, while the
        // first case fails on its status code.
        StartLookup(w, server, timeout: 0.5);
        WaitForLookup(w, mgr);
        Assert.True(mgr.是禁区);
        // Single also demands that one failure is logged once.
        var line = w.Runtime.Logger.Entries.Single(e => e.Message.StartsWith("Failed to get city address: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(errorText, line.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ASecondLookupWhileTheFirstRunsStartsNothing()
    {
        using var w = new BridgeWorld();
        // The 300 ms delay keeps the first lookup running while the two further calls below are
        // made.
        using var server = new TlsServer(() => (200, Reply("成都市"), 300));
        var mgr = StartLookup(w, server);
        Assert.True(mgr.LookupRunning);
        mgr.RequestAdress();
        mgr.CreateInstance();
        WaitForLookup(w, mgr);
        Assert.Equal(1, server.Requests);
        Assert.True(mgr.是禁区);
    }

    [Fact]
    public void AnUntrustedCertificateFailsAndNoAddressMeansTheLookupIsOff()
    {
        using var w = new BridgeWorld();
        using var server = new TlsServer(() => (200, Reply("深圳市"), 0));
        BridgeSettings.Current = new BridgeSettings { IpServiceAddress = server.Address };
        var mgr = AreaAdMgr.Ins; // default handler: the self-signed certificate is not trusted
        mgr.RequestAdress();
        WaitForLookup(w, mgr);
        // The server would have named a restricted city, so a false flag shows that its answer was
        // not used.
        Assert.False(mgr.是禁区);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "Failed to get city address: "));

        using var w2 = new BridgeWorld();
        // Default settings hold no service address, which turns the lookup off: the request ends
        // at once with an Info line, not an error.
        BridgeSettings.Current = new BridgeSettings();
        var off = AreaAdMgr.Ins;
        off.RequestAdress();
        Assert.False(off.LookupRunning);
        Assert.True(w2.Runtime.Logger.Contains(LogLevel.Info, "city lookup is off"));
    }
}
