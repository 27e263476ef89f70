using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The "Finishes" button of a model that has finishes, and its list of them by name: choosing one shows it at
/// once on every surface it changes and keeps it for the unit; a unit opened again shows its kept finish.
/// </summary>
public sealed class FinishesMenu : Component
{
    public const float RowHeight = 64, RowWidth = 330;

    private readonly List<Button> _rows = new();
    private Transform? _shownModel;
    private SceneObject _list = null!;

    public Button OpenButton { get; private set; } = null!;

    /// <summary>The loaded model's finishes by name, in the bundle's order; empty when it has none.</summary>
    public string[] Names { get; private set; } = [];

    /// <summary>The finish shown now, or null for the model as loaded.</summary>
    public string? Chosen { get; private set; }

    public bool IsOpen => _list.ActiveSelf;

    protected override void Awake()
    {
        OpenButton = OverlayParts.TextButton(Transform, "FinishesBtn", "Finishes", new Vector2(0, 1), new Vector2(20, -100), new Vector2(170, 64), () => SetOpen(!IsOpen));
        _list = OverlayParts.Layer(Transform, "List", 1);
        _list.SetActive(false);
    }

    protected override void Update()
    {
        var tools = SceneObject.GetComponentInParent<ViewerTools>();
        var unit = UnitRooms.UnitOf(UI3DPanoViewPanel.ModelParent?.Transform);
        if (unit != _shownModel) Loaded(unit);
        OpenButton.SceneObject.SetActive(Names.Length > 0 && tools?.ShowsModel == true);
        if (!OpenButton.SceneObject.ActiveSelf) _list.SetActive(false);
    }

    public void SetOpen(bool open)
    {
        _list.SetActive(open && Names.Length > 0);
        OverlayParts.Highlight(OpenButton, IsOpen);
        for (var i = 0; i < _rows.Count; i++) OverlayParts.Highlight(_rows[i], Names[i] == (Chosen ?? Names[0]));
    }

    /// <summary>Shows a finish by name on the loaded model and keeps it for the unit; an unknown name changes nothing.</summary>
    public void Choose(string name)
    {
        var index = Array.IndexOf(Names, name);
        if (index < 0) return;
        foreach (var variants in Variants()) variants.Select(index);
        Chosen = name;
        ChosenFinishes.Remember(ConfigerInfo.unitID, name);
        Debug.Log("finish: " + name);
        SetOpen(false);
    }

    private IEnumerable<MaterialVariants> Variants() =>
        UI3DPanoViewPanel.ModelParent?.GetComponentsInChildren<MaterialVariants>(includeInactive: true) ?? [];

    /// <summary>A new model: its finishes listed, and the unit's kept one shown.</summary>
    private void Loaded(Transform? unit)
    {
        _shownModel = unit;
        Chosen = null;
        Names = Variants().Select(v => v.Names).FirstOrDefault(n => n.Length > 0) ?? [];
        foreach (var row in _rows) row.SceneObject.Destroy();
        _rows.Clear();
        for (var i = 0; i < Names.Length; i++)
        {
            var name = Names[i];
            _rows.Add(OverlayParts.TextButton(_list.Transform, "finish-" + i, name, new Vector2(0, 1), new Vector2(20, -180 - i * (RowHeight + 6)), new Vector2(RowWidth, RowHeight), () => Choose(name)));
        }
        SetOpen(false);
        if (ChosenFinishes.Of(ConfigerInfo.unitID) is { } kept && Names.Contains(kept))
        {
            foreach (var variants in Variants()) variants.Select(Array.IndexOf(Names, kept));
            Chosen = kept;
        }
    }
}
