using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>
/// Analytics on the desktop: every call is one JSON line ("time", "event" and the call's values) appended to
/// "events.jsonl" in its folder, so a game team can see what the game reports. The device id is made once and
/// kept in "device-id" beside it. A line that cannot be written is dropped (the first failure of a run of
/// failures is logged). Thread-safe.
/// </summary>
internal sealed class FileAnalytics : IAnalytics
{
    public const string EventsFileName = "events.jsonl";
    public const string DeviceIdFileName = "device-id";

    // Chinese and other text stays readable in the file.
    static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string _folder;
    readonly Lock _gate = new();
    string? _deviceId;
    bool _failing;

    public FileAnalytics(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = Path.GetFullPath(folder);
    }

    public string EventsPath => Path.Combine(_folder, EventsFileName);

    public void Start(string appKey, string channelId) => Write("start", json =>
    {
        json.WriteString("appKey", appKey);
        json.WriteString("channel", channelId);
    });

    public void End() => Write("end", static _ => { });

    public IAnalyticsProfile SelectProfile(string accountId)
    {
        Write("profile", json => json.WriteString("account", accountId));
        return new FileAnalyticsProfile(this, accountId);
    }

    public void ChargeRequest(string orderId, string iapId, double currencyAmount, string currencyType, double virtualCurrencyAmount, string paymentType) =>
        Write("chargeRequest", json =>
        {
            json.WriteString("orderId", orderId);
            json.WriteString("iapId", iapId);
            WriteDouble(json, "currencyAmount", currencyAmount);
            json.WriteString("currencyType", currencyType);
            WriteDouble(json, "virtualCurrencyAmount", virtualCurrencyAmount);
            json.WriteString("paymentType", paymentType);
        });

    public void ChargeSuccess(string orderId) => Write("chargeSuccess", json => json.WriteString("orderId", orderId));

    public void Reward(double currencyAmount, string reason) => Write("reward", json =>
    {
        WriteDouble(json, "currencyAmount", currencyAmount);
        json.WriteString("reason", reason);
    });

    public void Purchase(string item, int number, double priceInVirtualCurrency) => Write("purchase", json =>
    {
        json.WriteString("item", item);
        json.WriteNumber("number", number);
        WriteDouble(json, "priceInVirtualCurrency", priceInVirtualCurrency);
    });

    public void Use(string item, int number) => Write("use", json =>
    {
        json.WriteString("item", item);
        json.WriteNumber("number", number);
    });

    public void MissionBegin(string missionId) => Write("missionBegin", json => json.WriteString("mission", missionId));

    public void MissionCompleted(string missionId) => Write("missionCompleted", json => json.WriteString("mission", missionId));

    public void MissionFailed(string missionId, string cause) => Write("missionFailed", json =>
    {
        json.WriteString("mission", missionId);
        json.WriteString("cause", cause);
    });

    public void Event(string eventId, IReadOnlyDictionary<string, object> parameters) => Write("event", json =>
    {
        json.WriteString("id", eventId);
        json.WriteStartObject("parameters");
        foreach (var (name, value) in parameters)
        {
            switch (value)
            {
                case long number: json.WriteNumber(name, number); break;
                case double number: WriteDouble(json, name, number); break;
                case bool flag: json.WriteBoolean(name, flag); break;
                default: json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
        json.WriteEndObject();
    });

    /// <summary>This machine's id for the game: a new one the first time, then the one kept in the folder.</summary>
    public string GetDeviceId()
    {
        lock (_gate)
            return _deviceId ??= LoadOrCreateDeviceId();
    }

    internal void WriteProfile(string accountId, string field, Action<Utf8JsonWriter> value) => Write("profile", json =>
    {
        json.WriteString("account", accountId);
        json.WritePropertyName(field);
        value(json);
    });

    void Write(string kind, Action<Utf8JsonWriter> values)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.Now.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("event", kind);
            values(json);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');

        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(_folder);
                using var file = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.WriteTo(file);
                _failing = false;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                if (!_failing) EngineLog.Warning($"Analytics: cannot write '{EventsPath}' ({failure.Message}); events are dropped until it can.");
                _failing = true;
            }
        }
    }

    // JSON has no infinities or NaN; those go as their text.
    static void WriteDouble(Utf8JsonWriter json, string name, double value)
    {
        if (double.IsFinite(value))
            json.WriteNumber(name, value);
        else
            json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(_folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept) return kept;
            string created = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(_folder);
            File.WriteAllText(path, created);
            return created;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // An id for this run only is still better than none.
            EngineLog.Warning($"Analytics: cannot keep the device id in '{path}' ({failure.Message}).");
            return Guid.NewGuid().ToString("N");
        }
    }
}
