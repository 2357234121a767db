using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.Tests.UI.Events;

/// <summary>The way a form navigator moves the focus on Tab, built on the public selection API.</summary>
public class FormNavigationTests
{
    private sealed class TabNavigator : Component
    {
        private UiSystem? _system;

        protected override void OnStart() => _system = UiSystem.Of(Engine);

        protected override void OnUpdate()
        {
            if (_system is null || !Engine.Input.GetKeyDown(Key.Tab)) return;
            if (_system.Selected?.GetComponent<Selectable>() is not { } current) return;
            if (current.Neighbour(NavDirection.Down) is not { } next) return;
            if (next.SceneObject.GetComponent<TextField>() is { } basic) basic.DeliverClick(_system.NewEventRecord());
            _system.SetSelected(next.SceneObject, _system.NewEventRecord());
        }
    }

    [Fact]
    public void Tab_walks_down_the_form_into_editing_and_stops_at_the_end()
    {
        using var test = TestEngine.Create();
        TextField name = null!;
        FormattedTextField password = null!;
        Button submit = null!;
        test.Load(scene =>
        {
            // The form moves the focus itself; the UI's own Tab order leaves it alone.
            var form = scene.CreateObject("Form").AddComponent<UiElement>();
            form.OwnsTabOrder = true;
            name = scene.CreateObject("Name", form.SceneObject).AddComponent<TextField>();
            name.Layout = UiLayout.At(40, 100, 640, 80);
            password = scene.CreateObject("Password", form.SceneObject).AddComponent<FormattedTextField>();
            password.Layout = UiLayout.At(40, 220, 640, 80);
            submit = scene.CreateObject("Submit", form.SceneObject).AddComponent<Button>();
            submit.Layout = UiLayout.At(40, 340, 640, 80);
            scene.CreateObject("Navigator").AddComponent<TabNavigator>();
        });
        var ui = new UiDriver(test);
        var clicks = 0;
        submit.Click.AddListener(() => clicks++);
        var system = UiSystem.Of(test.Engine);
        system.SetSelected(submit.SceneObject);
        ui.Keys(Key.Tab);                          // nothing below the last control
        Assert.Equal(submit.SceneObject, system.Selected);

        ui.Tap(name);
        ui.Type("ada");
        ui.Keys(Key.Tab);
        Assert.Equal(password.SceneObject, system.Selected);
        Assert.True(password.IsEditing);
        Assert.False(name.IsEditing);
        ui.Type("pw");
        ui.Keys(Key.Tab);
        Assert.Equal(submit.SceneObject, system.Selected);
        Assert.Equal(("ada", "pw", 0), (name.Text, password.Text, clicks));
    }
}
