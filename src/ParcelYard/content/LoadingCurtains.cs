using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;

namespace ParcelYard.Content;

/// <summary>The loading curtain of the run: the plain transition cover, and the title cover that stays hidden.</summary>
public static class LoadingCurtains
{
    public const int CoverSortOrder = 1000;
    public static readonly Color CoverColor = Color.FromHex("#1E3A4C");
    public static readonly Color TitleColor = Color.FromHex("#F6C453");

    public static LoadingCurtain Build(Transform parent)
    {
        var holder = new GameObject("LoadingCurtain");
        holder.Transform.SetParent(parent);

        // The curtain hides its cover when it wakes, so it must not wake before its fields are set (outside a scene
        // build, adding a component to an active object wakes it at once).
        holder.SetActive(false);
        var curtain = holder.AddComponent<LoadingCurtain>();
        curtain.transitionCurtain = BuildTransitionCover(holder.Transform);
        curtain.menuCurtain = BuildMenuCover(holder.Transform);
        holder.SetActive(true);
        return curtain;
    }

    /// <summary>A full-screen canvas over everything; the component sits on the cover it switches.</summary>
    private static TransitionCurtain BuildTransitionCover(Transform parent)
    {
        var canvas = UiFactory.CreateScreenCanvas("TransitionCover", CoverSortOrder);
        canvas.Transform.SetParent(parent);
        var background = UiFactory.CreateImage("Background", canvas, CoverColor, Vector2.Zero);
        background.RectTransform.Stretch();

        var title = UiFactory.CreateLabel("Title", canvas, "Parcel Yard", 120f);
        title.Color = TitleColor;
        title.Bold = true;
        title.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        title.RectTransform.AnchorMax = new Vector2(1f, 0.7f);

        var loading = UiFactory.CreateLabel("Loading", canvas, "Loading...", 44f);
        loading.Color = new Color(0.85f, 0.9f, 0.95f);
        loading.RectTransform.AnchorMin = new Vector2(0f, 0.35f);
        loading.RectTransform.AnchorMax = new Vector2(1f, 0.45f);

        var cover = canvas.GameObject.AddComponent<TransitionCurtain>();
        cover.transitionCurtain = canvas.GameObject;
        return cover;
    }

    /// <summary>The animated title cover, built complete and left inactive: nothing in the flow shows it.</summary>
    private static MenuCurtain BuildMenuCover(Transform parent)
    {
        var canvas = UiFactory.CreateScreenCanvas("MenuCover", CoverSortOrder + 1);
        canvas.Transform.SetParent(parent);
        var menu = canvas.GameObject.AddComponent<MenuCurtain>();
        menu.backgroundImage = Layer(canvas, "Background", "#87C1EB", new Vector2(0f, 0f), new Vector2(1f, 1f));
        menu.clouds = Layer(canvas, "Clouds", "#FFFFFF", new Vector2(0.1f, 0.7f), new Vector2(0.9f, 0.85f));
        menu.ground = Layer(canvas, "Ground", "#7FCB73", new Vector2(0f, 0f), new Vector2(1f, 0.3f));
        menu.foreGround = Layer(canvas, "ForeGround", "#5E9E55", new Vector2(0f, 0f), new Vector2(1f, 0.12f));
        menu.castle = Layer(canvas, "Castle", "#C98B4A", new Vector2(0.4f, 0.25f), new Vector2(0.6f, 0.6f));
        menu.titleText = UiFactory.CreateLabel("Title", canvas, "Parcel Yard", 120f);
        canvas.GameObject.SetActive(false);
        return menu;
    }

    private static Image Layer(Canvas canvas, string name, string hex, Vector2 min, Vector2 max)
    {
        var image = UiFactory.CreateImage(name, canvas, Color.FromHex(hex), Vector2.Zero);
        image.RectTransform.AnchorMin = min;
        image.RectTransform.AnchorMax = max;
        image.RectTransform.SizeDelta = Vector2.Zero;
        return image;
    }
}
