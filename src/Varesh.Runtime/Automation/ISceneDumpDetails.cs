using System.Text.Json;

namespace Varesh.Runtime.Automation;

/// <summary>A component that adds what it knows to its object's entry in a scene dump (a tracked plane's outline).</summary>
public interface ISceneDumpDetails
{
    /// <summary>Writes properties into the object's JSON object, which is open.</summary>
    void WriteDetails(Utf8JsonWriter json);
}
