/*
 * Works out whether the present moment counts as working time and whether the player's city is on
 * a short fixed list. CreateInstance starts both jobs. The holiday table is cut out of a built-in
 * JSON text and parsed on the spot, while the city comes from an HTTPS request that a
 * frame-by-frame routine waits for. The time properties read the device clock through bjNow, turn
 * the count back into a date and test its hour, weekday and, for IsWorkDay, its table entry. Until
 * the table is loaded IsWorkDay goes by weekday and hour, and 是禁区 stays false until a reply names
 * a listed city.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zelvar.Game.Bridge;

/// <summary>
/// Each value is its own bit, so conditions can be combined in one number: TimeStemp | WorkDay is 1
/// + 8 = 9.
/// </summary>
[Flags]
public enum BlackADType
{
    TimeStemp = 1,
    freeTime = 2,
    Area = 4,
    WorkDay = 8,
}

/// <summary>The IP-location service's reply.</summary>
public sealed class AddressResponseBody
{
    public int code;
    /// <summary>
    /// Null when the reply carries no data object; AwaitCity then finds no city and 是禁区 ends up
    /// false.
    /// </summary>
    public AddressData? data;
}

/// <summary>
/// Field names here must equal the JSON keys letter for letter, since JsonOptions matches case and
/// sets no naming policy. Renaming one would leave it unfilled without an error.
/// </summary>
public sealed class AddressData
{
    public string? country;
    public string? province;
    public string? city;
    public string? ip;
    public long server_time;
}

/// <summary>One day of the holiday table.</summary>
public sealed class SpecialDay
{
    /// <summary>
    /// True marks a day off, false a make-up working day. An ordinary day has no entry, so a
    /// missing entry and false mean different things to IsWorkDay.
    /// </summary>
    public bool holiday;
    public string name = string.Empty;
    public int wage;
    /// <summary>
    /// On the table's make-up days, false means the day comes before the holiday (2024-02-04) and
    /// true after it (2024-02-18). Where the key is absent it stays false.
    /// </summary>
    public bool after;
    public string date = string.Empty;
    public int rest;
}

public sealed class SpecialDayList
{
    /// <summary>
    /// The name must match the "specialDays" wrapper that RequestSpecialDay builds around the
    /// entries.
    /// </summary>
    public List<SpecialDay> specialDays = new();

    /// <summary>The first entry for the date written as yyyy-MM-dd, or none.</summary>
    public SpecialDay? FindInfo(DateTime date)
    {
        // The comparison below is exact text, so month and day need their leading zero: 4 February
        // 2024 at any hour gives "2024-02-04".
        var key = date.Year.ToString(CultureInfo.InvariantCulture) + "-" + date.Month.ToString("00", CultureInfo.InvariantCulture) +
                  "-" + date.Day.ToString("00", CultureInfo.InvariantCulture);
        foreach (var d in specialDays)
            if (d.date == key) return d;
        return null;
    }

    /// <summary>
    /// The day is the one GetDateTime gives for DeviceZone, so the same count can fall on different
    /// dates under different zones.
    /// </summary>
    public SpecialDay? FindInfo(long timestemp) => FindInfo(AreaAdMgr.GetDateTime(timestemp));
}

/// <summary>
/// Facts the publisher restricts ads by: whether the player's city is restricted (from an IP-location
/// lookup), free time and weekends in China's time (UTC+8), and working days from the 2024 holiday table.
/// </summary>
public sealed class AreaAdMgr : Behaviour
{
    public static bool useRealTime = true;
    public static long cancelRestrictionTime = 863913600;

    public bool 是禁区;

    /// <summary>
    /// Static, so it is shared between instances, while the flag that guards loading belongs to one
    /// instance. Null means not loaded yet; an empty list means loaded without entries.
    /// </summary>
    private static readonly RuntimeStatic<SpecialDayList?> SpecialDays = new(() => null);
    /// <summary>
    /// Set once the city lookup has been asked for, whatever its outcome; 是禁区 holds the answer.
    /// </summary>
    private bool 禁区判断;
    private bool gotSpecialDayInfo;

    /// <summary>
    /// Read when RequestSpecialDay first runs on an instance, so a replacement text must be set
    /// before that call.
    /// </summary>
    public static string holidayMsg = BuiltInHolidays;

    /// <summary>
    /// Compared with the reply's city as whole strings, so the ending 市 is part of the match.
    /// </summary>
    private static readonly string[] RestrictedCities = { "深圳市", "成都市", "南京市" };

    /// <summary>
    /// IncludeFields is needed because the reply and table types keep their data in public fields,
    /// which the serializer passes over by default.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false, TypeInfoResolver = BridgeJson.Default };

    /// <summary>The device's time zone (tests fix it to UTC+8).</summary>
    public static TimeZoneInfo DeviceZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The device clock as local date and time in <see cref="DeviceZone"/>.</summary>
    public static Func<DateTime> DeviceNow { get; set; } = () => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, DeviceZone);

    /// <summary>Makes the HTTP handler of the city lookup; certificates are validated by default.</summary>
    public static Func<HttpMessageHandler> HttpHandlerFactory { get; set; } = () => new SocketsHttpHandler();

    public static AreaAdMgr Ins => PublisherBridge.FindOrCreate<AreaAdMgr>();

    internal static SpecialDayList? specialDayList => SpecialDays.Value;

    // ---- time ----

    public static long bjNow => GetTimeStamp(DeviceNow());

    /// <summary>Seconds from 1970-01-01 08:00:00 to <paramref name="dt"/>, rounded half to even: the Unix time of a UTC+8 date.
    /// Counted in 64 bits: a 32-bit count runs out in January 2038.</summary>
    public static long GetTimeStamp(DateTime dt)
    {
        var start = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);
        // The clock figures are taken as they stand, without zone conversion: 2024-01-01 08:00:00
        // gives 1704067200, and 1970-01-01 08:00:00 gives 0.
        double seconds = (DateTime.SpecifyKind(dt, DateTimeKind.Unspecified) - start).TotalSeconds;
        return Convert.ToInt64(seconds);
    }

    public static DateTime GetDateTime(long timeStamp)
    {
        // Starts from the Unix epoch as DeviceZone showed it. At UTC+8 that is 08:00, the same
        // start GetTimeStamp counts from, so there the two methods undo each other.
        var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), DeviceZone);
        return epochLocal.AddSeconds(timeStamp);
    }

    public static DateTime GetDateTime(string timeStamp)
    {
        var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), DeviceZone);
        // Seven zeros turn seconds into 100-nanosecond ticks: "5" becomes 50000000 ticks, or 5
        // seconds. Text that is not a whole number throws FormatException, and one too large for
        // 64 bits once extended throws OverflowException.
        long ticks = long.Parse(timeStamp + "0000000", NumberStyles.Integer, CultureInfo.InvariantCulture);
        return epochLocal.Add(new TimeSpan(ticks));
    }

    /// <summary>
    /// Free time runs overnight from 20:00 up to but not including 07:00: 06:59 and 20:00 are free,
    /// 07:00 and 19:59 are not.
    /// </summary>
    public static bool IsFreeTime(DateTime dateTime) => dateTime.Hour < 7 || dateTime.Hour >= 20;

    public static bool IsFreeTime(long timeStemp) => IsFreeTime(GetDateTime(timeStemp));

    public static bool IsWeekendIn(DateTime dateTime) => dateTime.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    public static bool IsWeekendIn(long timeStemp) => IsWeekendIn(GetDateTime(timeStemp));

    public static bool InFreeTime
    {
        get
        {
            long now = bjNow;
            // A zero count is treated as having no usable time. This property and IsWeekend then
            // answer false and IsWorkDay true, so all three agree on working time.
            if (now == 0) return false;
            var d = GetDateTime(now);
            return IsFreeTime(d) || IsWeekendIn(d);
        }
    }

    public static bool IsWeekend
    {
        get
        {
            long now = bjNow;
            return now != 0 && IsWeekendIn(GetDateTime(now));
        }
    }

    /// <summary>
    /// Covers the hour as well as the day: a plain Tuesday at 21:00 gives false.
    /// </summary>
    public bool IsWorkDay
    {
        get
        {
            long now = bjNow;
            if (now == 0) return true;
            var d = GetDateTime(now);
            var e = SpecialDays.Value?.FindInfo(d);
            // A table entry overrides the weekday. Sunday 2024-02-04 is listed with holiday false,
            // so 10:00 that day is working time; Tuesday 2024-10-01 is listed as a holiday, so no
            // hour of it is.
            if (e != null) return !IsFreeTime(d) && !e.holiday;
            return !InFreeTime;
        }
    }

    /// <summary>The manager's own trace; it prints nothing.</summary>
    public static void ELog(object content, object? obj = null) { }

    /// <summary>
    /// Can be called again without harm, as each request is guarded by its own flag. The table is
    /// ready on return, the city usually only some frames later.
    /// </summary>
    public void CreateInstance()
    {
        RequestAdress();
        RequestSpecialDay();
    }

    // ---- holiday table ----

    public void RequestSpecialDay()
    {
        if (gotSpecialDayInfo) return;
        var sb = new StringBuilder("{\"specialDays\":[");
        // Picks out the day objects, which open with "holiday" and hold no inner braces; the outer
        // object opens with "code" and is passed over. Each match brings its trailing comma and
        // the last has none, so the joined pieces form a valid array.
        foreach (Match m in Regex.Matches(holidayMsg, "\\{\"holiday\"[^}]*\\},?")) sb.Append(m.Value);
        sb.Append("]}");
        try
        {
            SpecialDays.Value = JsonSerializer.Deserialize(sb.ToString(), (System.Text.Json.Serialization.Metadata.JsonTypeInfo<SpecialDayList>)JsonOptions.GetTypeInfo(typeof(SpecialDayList))) ?? new SpecialDayList();
        }
        catch (JsonException e)
        {
            Log.Error($"holiday table could not be read: {e.Message}");
            // An empty list keeps IsWorkDay working by weekday and hour.
            SpecialDays.Value = new SpecialDayList();
        }
        // Set after a failed parse too, so the same text is not tried again.
        gotSpecialDayInfo = true;
        ELog(SpecialDays.Value!.specialDays.Count);
        ELog("工作日获取成功,今天是工作日:" + (IsWorkDay ? "True" : "False"));
    }

    // ---- city lookup ----

    /// <summary>True while the city lookup's request is in flight.</summary>
    public bool LookupRunning { get; private set; }

    public void RequestAdress()
    {
        if (禁区判断) return;
        // Set before the address is checked, so a missing or refused address also uses up this
        // instance's one attempt.
        禁区判断 = true;
        var address = BridgeSettings.Current.IpServiceAddress;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("city lookup is off: no IP-location service address is set");
            return;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var baseUri) || baseUri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("Failed to get city address: the IP-location service address must be an https address");
            return;
        }
        var uri = new Uri(baseUri, "/getIp");
        var timeout = TimeSpan.FromSeconds(BridgeSettings.UsableTimeout(BridgeSettings.Current.IpServiceTimeoutSeconds));
        var task = Fetch(uri, timeout);
        // Must come before StartRoutine, because AwaitCity clears it; set afterwards, it could
        // overwrite that and stay true.
        LookupRunning = true;
        StartRoutine(AwaitCity(task), "AwaitCity");
    }

    /// <summary>
    /// Returns either a body or an error text, with the other null. It touches no instance state,
    /// since after an await it may continue on another thread; AwaitCity applies the result.
    /// </summary>
    private static async Task<(string? Body, string? Error)> Fetch(Uri uri, TimeSpan timeout)
    {
        // The client disposes its handler, so HttpHandlerFactory has to supply a new one on each
        // call.
        using var client = new HttpClient(HttpHandlerFactory(), disposeHandler: true) { Timeout = timeout };
        try
        {
            using var response = await client.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            return (await response.Content.ReadAsStringAsync().ConfigureAwait(false), null);
        }
        catch (TaskCanceledException)
        {
            // HttpClient reports its own timeout as a cancelled task, hence this text.
            return (null, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return (null, e.Message);
        }
    }

    private IEnumerator<Wait> AwaitCity(Task<(string? Body, string? Error)> task)
    {
        while (!task.IsCompleted) yield return Wait.NextFrame;
        LookupRunning = false;
        // Exceptions that Fetch does not catch arrive here as a faulted task and are reduced to
        // their innermost message.
        var (body, error) = task.IsCompletedSuccessfully ? task.Result : (null, task.Exception?.GetBaseException().Message ?? "unknown error");
        if (error != null)
        {
            Log.Error("Failed to get city address: " + error);
            yield break;
        }
        AddressResponseBody? reply = null;
        try
        {
            reply = JsonSerializer.Deserialize(body!, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<AddressResponseBody>)JsonOptions.GetTypeInfo(typeof(AddressResponseBody)));
        }
        catch (JsonException e)
        {
            Log.Error("Failed to get city address: " + e.Message);
            yield break;
        }
        var city = reply?.data?.city;
        Log.Info(city ?? string.Empty);
        // Written only after a reply has been parsed; each earlier exit leaves the value as it
        // was.
        是禁区 = city != null && Array.IndexOf(RestrictedCities, city) >= 0;
    }

    /// <summary>
    /// Dates outside this table, including other years, find no entry and fall back to the weekday
    /// rule. New entries must keep "holiday" as their first key and the yyyy-MM-dd date, or the
    /// pattern and FindInfo will miss them.
    /// </summary>
    private const string BuiltInHolidays =
        "{\"code\":0,\"holiday\":{" +
        "\"01-01\":{\"holiday\":true,\"name\":\"元旦\",\"wage\":3,\"date\":\"2024-01-01\",\"rest\":1}," +
        "\"02-04\":{\"holiday\":false,\"name\":\"春节前补班\",\"wage\":1,\"after\":false,\"target\":\"春节\",\"date\":\"2024-02-04\",\"rest\":29}," +
        "\"02-10\":{\"holiday\":true,\"name\":\"初一\",\"wage\":3,\"date\":\"2024-02-10\",\"rest\":35}," +
        "\"02-11\":{\"holiday\":true,\"name\":\"初二\",\"wage\":3,\"date\":\"2024-02-11\",\"rest\":1}," +
        "\"02-12\":{\"holiday\":true,\"name\":\"初三\",\"wage\":3,\"date\":\"2024-02-12\",\"rest\":1}," +
        "\"02-13\":{\"holiday\":true,\"name\":\"初四\",\"wage\":2,\"date\":\"2024-02-13\",\"rest\":1}," +
        "\"02-14\":{\"holiday\":true,\"name\":\"初五\",\"wage\":2,\"date\":\"2024-02-14\",\"rest\":1}," +
        "\"02-15\":{\"holiday\":true,\"name\":\"初六\",\"wage\":2,\"date\":\"2024-02-15\",\"rest\":1}," +
        "\"02-16\":{\"holiday\":true,\"name\":\"初七\",\"wage\":2,\"date\":\"2024-02-16\",\"rest\":1}," +
        "\"02-17\":{\"holiday\":true,\"name\":\"初八\",\"wage\":2,\"date\":\"2024-02-17\",\"rest\":1}," +
        "\"02-18\":{\"holiday\":false,\"name\":\"春节后补班\",\"wage\":1,\"after\":true,\"target\":\"春节\",\"date\":\"2024-02-18\",\"rest\":1}," +
        "\"04-04\":{\"holiday\":true,\"name\":\"清明节\",\"wage\":3,\"date\":\"2024-04-04\",\"rest\":9}," +
        "\"04-05\":{\"holiday\":true,\"name\":\"清明节\",\"wage\":2,\"date\":\"2024-04-05\",\"rest\":1}," +
        "\"04-06\":{\"holiday\":true,\"name\":\"清明节\",\"wage\":2,\"date\":\"2024-04-06\",\"rest\":1}," +
        "\"04-07\":{\"holiday\":false,\"name\":\"清明节后补班\",\"wage\":1,\"after\":true,\"target\":\"清明节\",\"date\":\"2024-04-07\",\"rest\":1}," +
        "\"04-28\":{\"holiday\":false,\"name\":\"劳动节前补班\",\"wage\":1,\"after\":false,\"target\":\"劳动节\",\"date\":\"2024-04-28\",\"rest\":21}," +
        "\"05-01\":{\"holiday\":true,\"name\":\"劳动节\",\"wage\":3,\"date\":\"2024-05-01\",\"rest\":24}," +
        "\"05-02\":{\"holiday\":true,\"name\":\"劳动节\",\"wage\":2,\"date\":\"2024-05-02\",\"rest\":1}," +
        "\"05-03\":{\"holiday\":true,\"name\":\"劳动节\",\"wage\":3,\"date\":\"2024-05-03\",\"rest\":1}," +
        "\"05-04\":{\"holiday\":true,\"name\":\"劳动节\",\"wage\":3,\"date\":\"2024-05-04\",\"rest\":1}," +
        "\"05-05\":{\"holiday\":true,\"name\":\"劳动节\",\"wage\":3,\"date\":\"2024-05-05\",\"rest\":1}," +
        "\"05-11\":{\"holiday\":false,\"name\":\"劳动节后补班\",\"wage\":1,\"after\":true,\"target\":\"劳动节\",\"date\":\"2024-05-11\",\"rest\":5}," +
        "\"06-08\":{\"holiday\":true,\"name\":\"端午节\",\"wage\":2,\"date\":\"2024-06-08\",\"rest\":1}," +
        "\"06-09\":{\"holiday\":true,\"name\":\"端午节\",\"wage\":2,\"date\":\"2024-06-09\",\"rest\":1}," +
        "\"06-10\":{\"holiday\":true,\"name\":\"端午节\",\"wage\":3,\"date\":\"2024-06-10\",\"rest\":1}," +
        "\"09-14\":{\"holiday\":false,\"name\":\"中秋节前补班\",\"wage\":1,\"after\":false,\"target\":\"中秋节\",\"date\":\"2024-09-14\",\"rest\":90}," +
        "\"09-15\":{\"holiday\":true,\"name\":\"中秋节\",\"wage\":2,\"date\":\"2024-09-15\",\"rest\":91}," +
        "\"09-16\":{\"holiday\":true,\"name\":\"中秋节\",\"wage\":2,\"date\":\"2024-09-16\"}," +
        "\"09-17\":{\"holiday\":true,\"name\":\"中秋节\",\"wage\":3,\"date\":\"2024-09-17\"}," +
        "\"09-29\":{\"holiday\":false,\"name\":\"国庆节前补班\",\"wage\":1,\"after\":false,\"target\":\"国庆节\",\"date\":\"2024-09-29\",\"rest\":11}," +
        "\"10-01\":{\"holiday\":true,\"name\":\"国庆节\",\"wage\":3,\"date\":\"2024-10-01\",\"rest\":13}," +
        "\"10-02\":{\"holiday\":true,\"name\":\"国庆节\",\"wage\":3,\"date\":\"2024-10-02\",\"rest\":1}," +
        "\"10-03\":{\"holiday\":true,\"name\":\"国庆节\",\"wage\":3,\"date\":\"2024-10-03\",\"rest\":1}," +
        "\"10-04\":{\"holiday\":true,\"name\":\"国庆节\",\"wage\":2,\"date\":\"2024-10-04\"}," +
        "\"10-05\":{\"holiday\":true,\"name\":\"国庆节\",\"wage\":2,\"date\":\"2024-10-05\",\"rest\":1}," +
        "\"10-06\":{\"holiday\":true,\"name\":\"国庆节\",\"wage\":2,\"date\":\"2024-10-06\",\"rest\":1}," +
        "\"10-07\":{\"holiday\":true,\"name\":\"国庆节\",\"wage\":2,\"date\":\"2024-10-07\",\"rest\":1}," +
        "\"10-12\":{\"holiday\":false,\"name\":\"国庆节后补班\",\"wage\":1,\"after\":true,\"target\":\"国庆节\",\"date\":\"2024-10-12\"}" +
        "}}";
}
