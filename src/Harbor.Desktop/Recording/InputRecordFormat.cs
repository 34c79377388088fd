using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Harbor.Engine.Input;

namespace Harbor.Desktop.Recording;

/// <summary>
/// The record file: JSON lines. The first is the header {"harbor-input":1}; then one line per event with its
/// launch and frame ({"launch":1,"frame":12,"kind":"Touch","code":0,"phase":"Began","x":10,"y":20}); the
/// last line {"end":true,"launch":1,"frame":300} is where the recorded run stopped.
/// </summary>
internal static class InputRecordFormat
{
    public const string Header = "{\"harbor-input\":1}";

    public static string EventLine(int launch, int frame, in InputEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("launch", launch);
            json.WriteNumber("frame", frame);
            json.WriteString("kind", e.Kind.ToString());
            switch (e.Kind)
            {
                case InputEventKind.Key or InputEventKind.MouseButton:
                    json.WriteNumber("code", e.Code);
                    json.WriteBoolean("down", e.Down);
                    break;
                case InputEventKind.Text:
                    json.WriteString("text", e.Text);
                    break;
                case InputEventKind.Touch:
                    json.WriteNumber("code", e.Code);
                    json.WriteString("phase", e.Phase.ToString());
                    WritePosition(json, e.Position);
                    break;
                default:
                    WritePosition(json, e.Position);
                    break;
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string EndLine(int launch, int frame) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"end\":true,\"launch\":{launch},\"frame\":{frame}}}");

    /// <summary>Reads a record file; a line that is not of this format is an error naming the file and line.</summary>
    public static (List<(int Launch, int Frame, InputEvent Event)> Events, (int Launch, int Frame)? End) Read(string file)
    {
        var events = new List<(int, int, InputEvent)>();
        (int, int)? end = null;
        var lines = File.ReadAllLines(file);
        if (lines.Length == 0 || lines[0].Trim() != Header)
            throw new FormatException($"{file} is not an input recording (its first line is not {Header})");
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var o = doc.RootElement;
                int launch = o.GetProperty("launch").GetInt32(), frame = o.GetProperty("frame").GetInt32();
                if (o.TryGetProperty("end", out _))
                {
                    end = (launch, frame);
                    continue;
                }
                events.Add((launch, frame, ReadEvent(o)));
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
            {
                throw new FormatException($"{file}, line {i + 1} is not an input event", ex);
            }
        }
        return (events, end);
    }

    private static InputEvent ReadEvent(JsonElement o)
    {
        var kind = Enum.Parse<InputEventKind>(o.GetProperty("kind").GetString()!);
        return kind switch
        {
            InputEventKind.Key or InputEventKind.MouseButton => new InputEvent(kind, o.GetProperty("code").GetInt32(), o.GetProperty("down").GetBoolean()),
            InputEventKind.Text => InputEvent.Typed(o.GetProperty("text").GetString() ?? ""),
            InputEventKind.Touch => InputEvent.Finger(o.GetProperty("code").GetInt32(), Enum.Parse<TouchPhase>(o.GetProperty("phase").GetString()!), ReadPosition(o)),
            _ => new InputEvent(kind, Position: ReadPosition(o)),
        };
    }

    private static void WritePosition(Utf8JsonWriter json, Vector2 position)
    {
        json.WriteNumber("x", position.X);
        json.WriteNumber("y", position.Y);
    }

    private static Vector2 ReadPosition(JsonElement o) => new(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());
}
