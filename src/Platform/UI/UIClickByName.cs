using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Clicks and text submissions by object name, now or in the next frame (as scripts click): the topmost usable
/// element of that name, by the same rule as the pointer, or what kept it from being clicked.
/// </summary>
internal sealed class UIClickByName
{
    private readonly Engine _game;
    private readonly UISystem _ui;

    public UIClickByName(Engine game, UISystem ui)
    {
        _game = game;
        _ui = ui;
    }

    /// <summary>
    /// Clicks the button, toggle or text field with this object name (the topmost if several are usable),
    /// as a pointer click on it would.
    /// </summary>
    public UIClickResult Click(string objectName)
    {
        var result = FindByName(objectName, textFieldsOnly: false, out var target);
        if (target == null) return result;
        if (_ui.Focused != null && _ui.Focused != target) _ui.Focus(null);
        target.OnClicked();
        _ui.NotifyActivated(target);
        _ui.NotifyClicked(target);
        return UIClickResult.Clicked;
    }

    private readonly List<(string Name, string? Text, Action<UIClickResult>? Done)> _queued = new();

    /// <summary>
    /// Clicks by name in the next frame, where the pointer's clicks happen (so what the click starts sees the
    /// same frame time); <paramref name="done"/> gets the result. Scripts click this way.
    /// </summary>
    public void ClickInFrame(string objectName, Action<UIClickResult>? done = null) => _queued.Add((objectName, null, done));

    /// <summary>Like <see cref="SubmitText"/>, in the next frame where the pointer's clicks happen.</summary>
    public void SubmitTextInFrame(string objectName, string text, Action<UIClickResult>? done = null) => _queued.Add((objectName, text, done));

    public void RunQueued()
    {
        if (_queued.Count == 0) return;
        for (var i = 0; i < _queued.Count; i++)
        {
            var (name, text, done) = _queued[i];
            var result = text == null ? Click(name) : SubmitText(name, text);
            done?.Invoke(result);
        }
        _queued.Clear();
    }

    /// <summary>Sets the text of the text field with this object name and ends its edit.</summary>
    public UIClickResult SubmitText(string objectName, string text)
    {
        var result = FindByName(objectName, textFieldsOnly: true, out var target);
        if (target is not TextField field) return result;
        if (_ui.Focused != null && _ui.Focused != field) _ui.Focus(null);
        _ui.StopEditingQuietly(field);
        field.Text = text;
        field.OnEndEdit.Invoke(field.Text);
        _ui.NotifyEditEnded(field);
        return UIClickResult.Clicked;
    }

    private struct Search
    {
        public string Name;
        public bool TextFieldsOnly;
        public Selectable? Best;
        public int BestOrder;
        public long BestSequence;
        public int BestIndex;
        public int Index;
        public bool SawInactive;
        public bool SawNotInteractable;
        public bool SawOutOfReach;
    }

    private UIClickResult FindByName(string name, bool textFieldsOnly, out Selectable? target)
    {
        var search = new Search { Name = name, TextFieldsOnly = textFieldsOnly };
        foreach (var scene in _game.Scenes.Loaded)
            foreach (var root in scene.Roots)
                Visit(root, ref search);
        target = search.Best;
        if (target != null) return UIClickResult.Clicked;
        if (search.SawOutOfReach) return UIClickResult.OutOfReach;
        if (search.SawNotInteractable) return UIClickResult.NotInteractable;
        return search.SawInactive ? UIClickResult.Inactive : UIClickResult.NotFound;
    }

    private void Visit(SceneObject obj, ref Search search)
    {
        search.Index++;
        if (obj.Name == search.Name)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Selectable s || s.IsDestroyed) continue;
                if (search.TextFieldsOnly && s is not TextField) continue;
                Consider(s, ref search);
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Owner, ref search);
    }

    private void Consider(Selectable s, ref Search search)
    {
        var canvas = UILayout.CanvasOf(s.Owner);
        if (!s.IsActiveAndEnabled || canvas is { IsActiveAndEnabled: false })
        {
            search.SawInactive = true;
            return;
        }
        if (!s.Interactable)
        {
            search.SawNotInteractable = true;
            return;
        }
        if (!_ui.TakesInput(s))
        {
            search.SawOutOfReach = true;
            return;
        }
        // Objects outside any canvas rank below every canvas; later in the hierarchy is on top.
        var order = canvas?.SortOrder ?? int.MinValue;
        var sequence = canvas?.Sequence ?? -1;
        if (search.Best == null || order > search.BestOrder ||
            (order == search.BestOrder && (sequence > search.BestSequence ||
                                           (sequence == search.BestSequence && search.Index > search.BestIndex))))
        {
            search.Best = s;
            search.BestOrder = order;
            search.BestSequence = sequence;
            search.BestIndex = search.Index;
        }
    }
}
