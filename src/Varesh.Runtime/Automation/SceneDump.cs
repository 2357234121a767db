using System.Text.Json;
using Varesh.Runtime.UI;

namespace Varesh.Runtime.Automation;

/// <summary>
/// The scene tree as JSON, for scripts to look at: names, active flags, texts, screen rectangles,
/// components; objects not on the canvas also with their local position, rotation (Euler
/// degrees) and scale, and whatever their components add (<see cref="ISceneDumpDetails"/>).
/// </summary>
public static class SceneDump
{
    public static string ToJson(Engine engine)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("scene", engine.ActiveScene?.Name);
            json.WriteNumber("frame", engine.Clock.FrameCount);
            json.WriteNumber("time", Math.Round(engine.Clock.Time, 4));
            json.WriteStartArray("objects");
            if (engine.ActiveScene is { } scene)
                foreach (var root in scene.Roots) Write(json, root);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter json, SceneObject obj)
    {
        json.WriteStartObject();
        json.WriteString("name", obj.Name);
        json.WriteBoolean("active", obj.ActiveSelf);
        json.WriteBoolean("visible", obj.ActiveInHierarchy);
        // A field shows what the screen does: a password is masked there, so it is here.
        if (obj.GetComponent<ITextHolder>() is { } text) json.WriteString("text", text is UI.Elements.TextInput input ? input.ShownText : text.Text);
        if (obj.GetComponent<IScreenElement>() is { } element)
        {
            var r = element.ScreenRect;
            json.WriteStartObject("rect");
            json.WriteNumber("x", Math.Round(r.X, 2));
            json.WriteNumber("y", Math.Round(r.Y, 2));
            json.WriteNumber("width", Math.Round(r.Width, 2));
            json.WriteNumber("height", Math.Round(r.Height, 2));
            json.WriteEndObject();
        }
        else
        {
            WriteVector(json, "position", obj.LocalPosition);
            WriteVector(json, "rotation", obj.LocalEulerAngles);
            WriteVector(json, "scale", obj.LocalScale);
        }
        foreach (var component in obj.Components)
            if (component is ISceneDumpDetails details) details.WriteDetails(json);
        json.WriteStartArray("components");
        foreach (var component in obj.Components) json.WriteStringValue(component.GetType().Name);
        json.WriteEndArray();
        if (obj.Children.Count > 0)
        {
            json.WriteStartArray("children");
            foreach (var child in obj.Children) Write(json, child);
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter json, string name, System.Numerics.Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(v.X, 4));
        json.WriteNumberValue(Math.Round(v.Y, 4));
        json.WriteNumberValue(Math.Round(v.Z, 4));
        json.WriteEndArray();
    }
}
