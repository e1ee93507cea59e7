/*
 * Tests event calls written in content: an event names a target component and a method, and the
 * method receives the event's value if its parameter fits. Each case of the main test writes a
 * scene with a Doorbell wired to a Porter and validates it. A case that expects a fault ends
 * there, while the others load the scene, raise the events and read what the Porter recorded. The
 * last test wires the same parts in code, without content, to cover a derived record.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

/// <summary>
/// Left unsealed so that LoudKnock can derive from it. The record's generated ToString is what the
/// Greet case expects to see.
/// </summary>
public record Knock(string who);
public sealed record LoudKnock(string who, int times) : Knock(who);

/// <summary>A component that passes a record, a number and nothing to the calls written for it.</summary>
public sealed class Doorbell : Component
{
    public UiEvent<Knock> onKnock = new();
    public UiEvent<float> onVolume = new();
    public UiEvent onRing = new();
}

/// <summary>Methods a doorbell's calls may name, fitting or not.</summary>
public sealed class Porter : Component
{
    /// <summary>
    /// Each method appends one line here, so the list shows which method ran, how often and with
    /// what value.
    /// </summary>
    public readonly List<string> heard = new();
    public void Answer(Knock k) => heard.Add($"answer {k.who}");
    public void Greet(object o) => heard.Add($"greet {o}");
    /// <summary>
    /// Takes a narrower type than onKnock declares, so binding it must be refused: the event may
    /// pass a plain Knock.
    /// </summary>
    public void OnlyLoud(LoudKnock k) => heard.Add($"loud {k.who}");
    public void Count(int n) => heard.Add($"count {n}");
    public void Turn(float v) => heard.Add($"turn {v}");
    public void Nod() => heard.Add("nod");
    /// <summary>
    /// Returns a value to show that a method need not be void to be called. The result is ignored.
    /// </summary>
    public bool Log(Knock k) { heard.Add($"log {k.who}"); return true; }
}

public class PayloadCallTests
{
    public PayloadCallTests() => ContentTypes.RegisterAssembly(typeof(PayloadCallTests).Assembly);

    /// <summary>
    /// Builds a door object holding both components, with one call on the chosen event. The
    /// argument property is written only when one is given, and always as a JSON string, so "3" has
    /// to be converted to the number that Count takes.
    /// </summary>
    private static string Scene(string field, string method, string? argument = null) => $$"""
        { "kind": "scene", "objects": [
          { "name": "Door", "components": [ { "type": "Porter" }, { "type": "Doorbell", "fields": {
              "{{field}}": { "calls": [ { "target": { "ref": "Door", "component": "Porter" }, "method": "{{method}}"{{(argument is null ? "" : $", \"argument\": \"{argument}\"")}} } ] } } } ] } ] }
        """;

    /// <summary>What a call bound in content hears when its event goes off, or the fault validate names.</summary>
    [Theory]
    [InlineData("onKnock", "Answer", null, "answer Ann", null)]
    [InlineData("onKnock", "Greet", null, "greet Knock { who = Ann }", null)]
    [InlineData("onKnock", "Log", null, "log Ann", null)]
    [InlineData("onKnock", "Nod", null, "nod", null)]
    [InlineData("onKnock", "Count", "3", "count 3", null)]
    [InlineData("onVolume", "Turn", null, "turn 0.5", null)]
    [InlineData("onKnock", "OnlyLoud", null, null, "call Porter.OnlyLoud takes a LoudKnock, but this event passes a Knock")]
    [InlineData("onKnock", "Turn", null, null, "call Porter.Turn takes a Single, but this event passes a Knock")]
    [InlineData("onVolume", "Count", null, null, "call Porter.Count takes a Int32, but this event passes a Single")]
    [InlineData("onVolume", "Greet", null, null, "call Porter.Greet takes a Object, but this event passes a Single")]
    [InlineData("onRing", "Answer", null, null, "has no public method 'Answer' without arguments (it takes a Knock, and this event passes nothing)")]
    [InlineData("onKnock", "Missing", null, null, "has no public method 'Missing' without arguments")]
    public void A_call_written_in_content_gets_the_event_s_value_when_its_method_takes_it(string field, string method, string? argument, string? heard, string? fault)
    {
        var root = CopyTree(Basic);
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "door.json"), Scene(field, method, argument));
            // Only this scene's faults matter to the case, so those from other files are left out.
            var faults = ContentValidator.Validate(root).Where(f => f.File == "scenes/door.json").ToList();
            // A case has either a heard line or a fault, never both. The refused cases show that
            // payloads are not converted: a Single does not fit an Int32, nor an Object parameter,
            // although a Knock does fit Object. A fixed argument replaces the payload, which is
            // why Count works on onKnock with "3".
            if (fault is not null)
            {
                var f = Assert.Single(faults);
                Assert.Equal(("Door", $"Doorbell.{field}"), (f.ObjectPath, f.Field));
                Assert.Contains(fault, f.Message);
                return;
            }
            Assert.Empty(faults);

            var (h, _) = Boot(root);
            using var _h = h;
            var door = Find(LoadScene(h, "scenes/door.json"), "Door");
            var bell = door.GetComponent<Doorbell>()!;
            // All three events are raised whichever one the case wired. The other two have no
            // calls, so exactly one line must be heard.
            bell.onKnock.Invoke(new Knock("Ann"));
            bell.onVolume.Invoke(0.5f);
            bell.onRing.Invoke();
            Assert.Equal(new[] { heard }, door.GetComponent<Porter>()!.heard);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_record_of_a_derived_kind_reaches_a_method_taking_its_base()
    {
        using var h = new HeadlessHost();
        var porter = new SceneObject("Door").AddComponent<Porter>();
        var bell = porter.gameObject.AddComponent<Doorbell>();
        bell.onKnock.calls.Add(new PersistentCall { target = porter, method = nameof(Porter.Answer) });
        // The event is declared for Knock but carries a LoudKnock here, and Answer must accept it
        // through its base type. The plain Knock after it shows the same call still works for the
        // declared type.
        bell.onKnock.Invoke(new LoudKnock("Bo", 3));
        bell.onKnock.Invoke(new Knock("Cy"));
        Assert.Equal(new[] { "answer Bo", "answer Cy" }, porter.heard);
    }
}
