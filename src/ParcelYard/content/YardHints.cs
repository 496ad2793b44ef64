using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>
/// Hint texts over the yard's pads, telling a first-time player what each pad does; each fades and shrinks while the
/// player stands on its pad.
/// </summary>
public static class YardHints
{
    public const float FontSize = 36f;

    public static readonly Vector2 LabelSize = new(300f, 100f);

    /// <summary>Just above the pad, so the text reads over it and the player standing there covers it.</summary>
    public static readonly Vector3 Lift = new(0f, 0.05f, 0f);

    // Two short lines each, so neighbouring pads' hints stay apart on screen.
    public const string PickUp = "Pick up\nboxes";
    public const string DropToPack = "Drop boxes\nto pack";
    public const string PickUpPacked = "Pick up\npacked boxes";
    public const string LoadTruck = "Load the\ntruck";
    public const string Collect = "Collect\nmoney";
    public const string Trash = "Throw boxes\naway";

    /// <summary>What a building's pad says: which building it upgrades.</summary>
    public static string Upgrade(string building) => "Upgrade the\n" + building;

    /// <summary>What the pad of a building at its top level says instead: nothing is left to buy there.</summary>
    public static string TopLevel(string building) => building + "\nMax level";

    /// <summary>
    /// A hint over <paramref name="zone"/>, a child of the zone's object; <paramref name="at"/> moves it from the
    /// zone's middle, off whatever stands or lands there.
    /// </summary>
    public static InfoText Over(TriggerObserver zone, string text, Tag? playerTag, Vector3 at = default)
    {
        var canvas = UiFactory.CreateWorldCanvas("Hint", LabelSize, zone.Transform, Lift + at);
        canvas.Transform.SetParent(zone.Transform, worldPositionStays: true);
        var label = UiFactory.CreateLabel("Text", canvas, text, FontSize);
        label.Bold = true;
        label.Color = YardPalette.HintText;
        label.OutlineWidth = 3f;
        label.OutlineColor = YardPalette.HintOutline;
        label.WordWrap = false;
        label.RaycastTarget = false;
        var hint = canvas.GameObject.AddComponent<InfoText>();
        hint.infoText = label;
        hint.triggerObserver = zone;
        hint.playerTag = playerTag;
        return hint;
    }
}
