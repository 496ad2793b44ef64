using System.Globalization;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;

namespace ParcelYard.Desktop;

/// <summary>
/// A small yard to check the window and the renderer by eye: a lawn, one primitive of each shape in its own colour,
/// a box sliding to and fro, a camera looking along +Z and a sun. The red box stands at +X, so it must show on the
/// right. A screen canvas in the lower left, over the lawn, holds a button that counts taps into a label and a
/// half-filled progress bar, to check UI drawing and pointer input together.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color Ground = new(0.42f, 0.68f, 0.36f);
    public static readonly Color RedBox = new(0.85f, 0.16f, 0.14f);
    public static readonly Vector3 RedBoxPosition = new(3f, 0.5f, 2f);

    // The canvas scales from 1920x1080 (match 0.5). Every rect below is anchored and pivoted at the canvas's bottom
    // left: X and Y place its bottom-left corner, in canvas units (y up).
    // A blue post with a half-clear white pane in front of its lower half, for the see-through pass.
    public static readonly Color Post = new(0.12f, 0.22f, 0.85f);
    public static readonly Vector3 PostPosition = new(-4.6f, 1.2f, 6.5f);
    public static readonly Vector3 PostSize = new(0.9f, 2.4f, 0.9f);
    public static readonly Color Pane = new(1f, 1f, 1f, 0.5f);
    public static readonly Vector3 PanePosition = new(-4.6f, 0.5f, 5.4f);
    public static readonly Vector3 PaneSize = new(1.8f, 1f, 0.1f);

    public const float CanvasWidth = 1920f;
    public const float CanvasHeight = 1080f;
    public const float CanvasMatch = 0.5f;

    public const float ButtonX = 60f;
    public const float ButtonY = 330f;
    public const float ButtonWidth = 360f;
    public const float ButtonHeight = 120f;

    public const float LabelX = 60f;
    public const float LabelY = 200f;
    public const float LabelWidth = 420f;
    public const float LabelHeight = 96f;

    public const float BarX = 60f;
    public const float BarY = 90f;
    public const float BarWidth = 600f;
    public const float BarHeight = 60f;
    public const float BarValue = 0.5f;

    public const string ButtonText = "Tap me";
    public const string TappedLogPrefix = "Demo button tapped ";

    public static readonly Color ButtonColor = Color.FromHex("#E8772E");
    public static readonly Color LabelBackground = Color.FromHex("#1F2633");
    public static readonly Color LabelTextColor = Color.White;
    public static readonly Color BarBackground = Color.FromHex("#2B3040");
    public static readonly Color BarFill = Color.FromHex("#F5C542");

    public static void Build(Scene scene)
    {
        _ = scene;
        Shape("Ground", PrimitiveShape.Plane, Ground, Vector3.Zero, new Vector3(3f, 1f, 3f));
        Shape("Red box", PrimitiveShape.Box, RedBox, RedBoxPosition, Vector3.One);
        Shape("Blue ball", PrimitiveShape.Sphere, new Color(0.2f, 0.42f, 0.9f), new Vector3(-3f, 0.6f, 2f), new Vector3(1.2f));
        Shape("Yellow drum", PrimitiveShape.Cylinder, new Color(0.95f, 0.8f, 0.2f), new Vector3(-1.2f, 0.75f, 5f), new Vector3(1f, 1.5f, 1f));
        Shape("Cream pill", PrimitiveShape.Capsule, new Color(0.95f, 0.9f, 0.8f), new Vector3(1.2f, 0.9f, 5f), new Vector3(0.8f, 0.9f, 0.8f));
        var pad = Shape("Glow pad", PrimitiveShape.Box, new Color(1f, 0.6f, 0.1f), new Vector3(0f, 0.03f, 2.5f), new Vector3(1.6f, 0.06f, 1.6f));
        pad.GetComponent<MeshRenderer>()!.Unlit = true;

        // The pane is listed before the post on purpose: only a pass that draws it after the opaque ones shows the post.
        Shape("Glass pane", PrimitiveShape.Box, Pane, PanePosition, PaneSize).GetComponent<MeshRenderer>()!.Unlit = true;
        Shape("Blue post", PrimitiveShape.Box, Post, PostPosition, PostSize);

        var slider = Shape("Sliding box", PrimitiveShape.Box, new Color(0.58f, 0.36f, 0.82f), new Vector3(0f, 0.4f, -1f), new Vector3(0.8f));
        slider.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        slider.AddComponent<Shuttle>();

        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 7f, -11f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 2f));
        camera.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.Transform.Forward = new Vector3(-0.35f, -1f, 0.5f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.85f;

        BuildCanvas();
    }

    private static void BuildCanvas()
    {
        var canvas = UiFactory.CreateScreenCanvas("Demo canvas");
        canvas.ReferenceResolution = new Vector2(CanvasWidth, CanvasHeight);
        canvas.MatchWidthOrHeight = CanvasMatch;

        var button = UiFactory.CreateButton("Tap button", canvas, new Vector2(ButtonWidth, ButtonHeight), ButtonColor, ButtonText, 48f);
        PlaceBottomLeft(button.GetComponent<RectTransform>()!, ButtonX, ButtonY, ButtonWidth, ButtonHeight);
        button.GetComponentInChildren<TextLabel>()!.Bold = true;

        var panel = UiFactory.CreateImage("Tap count", canvas, LabelBackground, Vector2.Zero, 16f);
        PlaceBottomLeft(panel.RectTransform, LabelX, LabelY, LabelWidth, LabelHeight);
        var label = UiFactory.CreateLabel("Text", panel, TapCounter.TextFor(0), 48f);
        label.Color = LabelTextColor;

        var bar = UiFactory.CreateProgressBar("Progress", canvas, new Vector2(BarWidth, BarHeight), BarBackground, BarFill);
        PlaceBottomLeft(bar.GetComponent<RectTransform>()!, BarX, BarY, BarWidth, BarHeight);
        bar.Value = BarValue;

        var counter = button.GameObject.AddComponent<TapCounter>();
        counter.Button = button;
        counter.Label = label;
    }

    private static void PlaceBottomLeft(RectTransform rect, float x, float y, float width, float height) =>
        rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    private static GameObject Shape(string name, PrimitiveShape shape, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return go;
    }

    /// <summary>Counts the button's clicks into the label and the log (a click is rare: building the text is fine).</summary>
    private sealed class TapCounter : Component
    {
        private int taps;

        public Button? Button { get; set; }

        public TextLabel? Label { get; set; }

        public static string TextFor(int taps) => "Taps: " + taps.ToString(CultureInfo.InvariantCulture);

        protected override void Start() => Button?.OnClick.AddListener(OnTap);

        protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnTap);

        private void OnTap()
        {
            taps++;
            if (Label is not null)
            {
                Label.Text = TextFor(taps);
            }

            Engine.Log.Info(TappedLogPrefix + taps.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Slides its object along X and back; stands in until the demo moves by tween.</summary>
    private sealed class Shuttle : Component
    {
        private const float Reach = 1.5f;
        private const float Speed = 1.2f;
        private Vector3 origin;

        protected override void Start() => origin = Transform.Position;

        protected override void Update()
        {
            Transform.Position = origin + new Vector3(MathF.Sin(Time.TimeSinceStart * Speed) * Reach, 0f, 0f);
        }
    }
}
