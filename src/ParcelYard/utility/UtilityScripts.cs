using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Utility.Scripts
{
    public static class Helpers
    {
        /// <summary>One shared wait object per duration, made on first request and never dropped.</summary>
        public static readonly Dictionary<float, WaitForSeconds> WaitForSecondsDict = new(100, new FloatComparer());

        /// <summary>Nothing (wait one frame) for a duration shorter than one target frame; otherwise the shared wait.</summary>
        public static WaitForSeconds? GetWaitForSeconds(float seconds)
        {
            // Read on each call, so a changed target rate applies at once, even to durations
            // already in the dictionary.
            var frameRate = GameEngine.Current.TargetFrameRate;
            // At a target of 60 the limit is about 0.0167 s: 0.01 returns null, 0.02 gets a wait.
            // A rate of 0 must skip the test, because 1f / 0 is infinity and any finite duration
            // would then count as too short.
            if (frameRate > 0 && seconds < 1f / frameRate)
            {
                return null;
            }

            if (!WaitForSecondsDict.TryGetValue(seconds, out var wait))
            {
                wait = new WaitForSeconds(seconds);
                WaitForSecondsDict[seconds] = wait;
            }

            return wait;
        }
    }

    /// <summary>
    /// Durations as dictionary keys. Equality is exact (0 and -0 are one key, as are all NaNs), so that equal keys
    /// always hash alike; a tolerance would break that.
    /// </summary>
    public sealed class FloatComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// NaN needs its own test because NaN == NaN is false. Without it a NaN key could never be
        /// found again, and each lookup would add another entry.
        /// </summary>
        public bool Equals(float x, float y) => x == y || (float.IsNaN(x) && float.IsNaN(y));

        /// <summary>
        /// Must change together with Equals. Zero and NaN get fixed hashes because each can have
        /// more than one bit pattern, and -0f already passes the obj == 0f test.
        /// </summary>
        public int GetHashCode(float obj) => obj == 0f ? 0 : float.IsNaN(obj) ? int.MinValue : obj.GetHashCode();
    }
}

namespace ParcelYard.Utility.Scripts.Extensions
{
    public static class CameraExtensions
    {
        /// <summary>Half the near plane's width and height, plus a margin (0.2, 0.2 by default).</summary>
        public static Vector2 GetViewportExtentsWithMargin(this Camera camera, Vector2? viewportMargin = null)
        {
            // Only null selects the default; pass Vector2.Zero to get the bare extents.
            var margin = viewportMargin ?? new Vector2(0.2f, 0.2f);
            // FieldOfView is taken as the full vertical angle in degrees: the factor turns it into
            // radians and the halving gives the angle from the centre line to the top edge. With a
            // near plane of 1, 60 degrees and an aspect of 2, h is about 0.577 and w about 1.155,
            // so the default margin makes the result (1.355, 0.777).
            var h = camera.NearClipPlane * MathF.Tan(camera.FieldOfView * 0.017453292f / 2f);
            var w = h * camera.Aspect;
            return new Vector2(w + margin.X, h + margin.Y);
        }
    }

    /// <summary>
    /// Contains is called as a plain static method, since its mask is a bare int. Layer 33 tests
    /// bit 1, as 33 &amp; 31 is 1. The comparison is with != 0 and not &gt; 0 because bit 31 alone
    /// makes the masked value negative.
    /// </summary>
    public static class LayerMaskExtensions
    {
        /// <summary>Whether bit (<paramref name="layerNumber"/> mod 32) of the mask is set.</summary>
        public static bool Contains(int mask, int layerNumber) => (mask & (1 << (layerNumber & 31))) != 0;
    }

    public static class MathfExtension
    {
        /// <summary>
        /// A call with two doubles binds here and not to the params overload, so no array is
        /// allocated. A comparison with NaN is false, so b is returned whenever either argument is
        /// NaN.
        /// </summary>
        public static double Min(double a, double b) => a < b ? a : b;

        public static double Max(double a, double b) => a > b ? a : b;

        /// <summary>
        /// Serves arrays and calls with one value or with three or more. Null and empty input give
        /// 0 instead of an exception, so a caller that must tell "no values" from a real 0 has to
        /// check first.
        /// </summary>
        public static double Min(params double[] values)
        {
            if (values is null || values.Length == 0)
            {
                return 0;
            }

            // Starting from the first value and not from 0 keeps a list of positive numbers from
            // yielding 0. A NaN in first place stays the result, since nothing compares below it;
            // a later NaN is passed over.
            var min = values[0];
            for (var i = 1; i < values.Length; i++)
            {
                if (values[i] < min)
                {
                    min = values[i];
                }
            }

            return min;
        }

        public static double Max(params double[] values)
        {
            if (values is null || values.Length == 0)
            {
                return 0;
            }

            // Starting from the first value lets an all-negative list work: -5, -2 gives -2, where
            // a start at 0 would give 0.
            var max = values[0];
            for (var i = 1; i < values.Length; i++)
            {
                if (values[i] > max)
                {
                    max = values[i];
                }
            }

            return max;
        }
    }

    public static class ResourcesUtils
    {
        /// <summary>
        /// Gives <paramref name="volume"/> the post-processing profile at resource path <paramref name="path"/>. A
        /// profile that is missing or does not read is logged by the loader, and the volume keeps the one it had.
        /// </summary>
        public static void LoadVolumeProfile(Volume volume, string path)
        {
            ArgumentNullException.ThrowIfNull(volume);
            if (VolumeProfile.Load(path) is { } profile)
            {
                volume.Profile = profile;
            }
        }
    }

    public static class RendererExtensions
    {
        public const string ColorProperty = Material.ColorProperty;
        public const string ZWriteProperty = "_ZWrite";

        /// <summary>Coloured materials of this renderer (its own copies) write depth and draw with the transparent queue.</summary>
        public static void EnableZWrite(this MeshRenderer renderer) => SetZWrite(renderer, 1, 3000);

        /// <summary>Coloured materials of this renderer (its own copies) stop writing depth and draw after the others.</summary>
        public static void DisableZWrite(this MeshRenderer renderer) => SetZWrite(renderer, 0, 3100);

        private static void SetZWrite(MeshRenderer renderer, int zWrite, int renderQueue)
        {
            var materials = renderer.OwnMaterials;
            for (var i = 0; i < materials.Count; i++)
            {
                if (materials[i] is { } material && material.HasProperty(ColorProperty))
                {
                    material.SetInt(ZWriteProperty, zWrite);
                    material.RenderQueue = renderQueue;
                }
            }
        }
    }

    public static class Vector3Extensions
    {
        /// <summary>
        /// Null means "keep this component", so an explicit 0 really sets it to 0. The result is a
        /// new vector; the one it is called on stays as it was.
        /// </summary>
        public static Vector3 With(this Vector3 vector, float? x = null, float? y = null, float? z = null) =>
            new(x ?? vector.X, y ?? vector.Y, z ?? vector.Z);

        public static Vector3 Add(this Vector3 vector, float x = 0f, float y = 0f, float z = 0f) =>
            new(vector.X + x, vector.Y + y, vector.Z + z);

        /// <summary>
        /// Comparing squares gives the same answer as comparing distances without a square root.
        /// The edge counts as inside: at distance 5 with range 5, 25 &lt;= 25 holds.
        /// </summary>
        public static bool InRangeOf(this Vector3 current, Vector3 target, float range) =>
            Vector3.DistanceSquared(current, target) <= range * range;

        /// <summary>Component-wise division; a component whose divisor is 0 keeps its value.</summary>
        public static Vector3 ComponentDivide(this Vector3 vector, Vector3 divisor) => new(
            divisor.X != 0f ? vector.X / divisor.X : vector.X,
            divisor.Y != 0f ? vector.Y / divisor.Y : vector.Y,
            divisor.Z != 0f ? vector.Z / divisor.Z : vector.Z);

        /// <summary>The 2D vector laid on the ground plane: (x, 0, y).</summary>
        public static Vector3 ToVector3(this Vector2 vector) => new(vector.X, 0f, vector.Y);

        /// <summary>A point spread evenly over the ring's area, on the ground plane around <paramref name="origin"/>.</summary>
        public static Vector3 RandomPointInAnnulus(this Vector3 origin, float minRadius, float maxRadius)
        {
            // The draw's sine goes to Z, so the point keeps the origin's height.
            var (cos, sin, r) = AnnulusDraw(minRadius, maxRadius);
            return origin + new Vector3(cos * r, 0f, sin * r);
        }

        /// <summary>
        /// Returns the direction and radius separately so that the 3D caller can lay them on X and
        /// Z and the 2D caller on X and Y. It takes two random values, the angle's first and the
        /// radius's second.
        /// </summary>
        internal static (float Cos, float Sin, float R) AnnulusDraw(float minRadius, float maxRadius)
        {
            var u1 = EngineRandom.Value;
            var u2 = EngineRandom.Value;
            var a = u1 * MathF.PI * 2f;
            // Interpolates between the squared radii because area grows with the square;
            // interpolating the radius itself would crowd points towards the inner edge. For radii
            // 3 and 5, u2 = 0.5 gives sqrt(9 + 8), about 4.12, and not the midpoint 4.
            var r = MathF.Sqrt((minRadius * minRadius) + (((maxRadius * maxRadius) - (minRadius * minRadius)) * u2));
            return (MathF.Cos(a), MathF.Sin(a), r);
        }
    }

    public static class Vector2Extensions
    {
        public static Vector2 Add(this Vector2 vector2, float x = 0f, float y = 0f) => new(vector2.X + x, vector2.Y + y);

        public static Vector2 With(this Vector2 vector2, float? x = null, float? y = null) => new(x ?? vector2.X, y ?? vector2.Y);

        public static bool InRangeOf(this Vector2 current, Vector2 target, float range) =>
            Vector2.DistanceSquared(current, target) <= range * range;

        /// <summary>
        /// The ring lies in the vector's own X and Y, unlike the Vector3 version, which uses X and
        /// Z.
        /// </summary>
        public static Vector2 RandomPointInAnnulus(this Vector2 origin, float minRadius, float maxRadius)
        {
            var (cos, sin, r) = Vector3Extensions.AnnulusDraw(minRadius, maxRadius);
            return origin + (new Vector2(cos, sin) * r);
        }
    }

    public static class TransformExtensions
    {
        /// <summary>Whether the target is within the distance on the ground plane and inside the forward cone of <paramref name="maxAngle"/> degrees.</summary>
        public static bool InRangeOf(this Transform source, Transform target, float maxDistance, float maxAngle = 360f)
        {
            var d = target.Position - source.Position;
            // Dropping the height difference makes a target directly overhead count as distance 0.
            d.Y = 0f;
            if (d.Length() > maxDistance)
            {
                return false;
            }

            var forward = source.Forward;
            // Stays 0, meaning straight ahead, when the target is at the same ground position or
            // there is no forward direction. Normalizing a zero vector would give NaN, and the
            // final comparison would then reject the target.
            float angle = 0f;
            if (d.LengthSquared() > 0f && forward.LengthSquared() > 0f)
            {
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // returns NaN; the clamp prevents that.
                var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(d)), -1f, 1f);
                angle = MathF.Acos(cos) * (180f / MathF.PI);
            }

            // maxAngle is the width of the whole cone: 90 accepts up to 45 degrees to either side,
            // and the default 360 leaves all directions open.
            return angle <= maxAngle / 2f;
        }

        /// <summary>
        /// Runs lazily and reads ChildCount again at each step. Removing the current child while
        /// enumerating would move the next one into its index and skip it; use ForEveryChild for
        /// such work.
        /// </summary>
        public static IEnumerable<Transform> Children(this Transform parent)
        {
            for (var i = 0; i < parent.ChildCount; i++)
            {
                yield return parent.GetChild(i);
            }
        }

        /// <summary>Calls the action for each direct child from the last down, so it may destroy or move the child.</summary>
        public static void ForEveryChild(this Transform parent, Action<Transform> action)
        {
            // Removing child i leaves lower indices alone. Walking A, B, C forwards and removing A
            // would put B at index 0 while the loop went on to index 1, which is now C.
            for (var i = parent.ChildCount - 1; i >= 0; i--)
            {
                action(parent.GetChild(i));
            }
        }

        [Obsolete("Renamed to ForEveryChild")]
        public static void PerformActionOnChildren(this Transform parent, Action<Transform> action) => parent.ForEveryChild(action);

        public static void DestroyChildren(this Transform parent) => parent.ForEveryChild(static child => GameObject.Destroy(child.GameObject));

        public static void DestroyChildrenImmediate(this Transform parent) => parent.ForEveryChild(static child => GameObject.DestroyImmediate(child.GameObject));

        /// <summary>
        /// Sets the flag of the direct children only; deeper objects keep their own setting.
        /// </summary>
        public static void EnableChildren(this Transform parent) => parent.ForEveryChild(static child => child.GameObject.SetActive(true));

        public static void DisableChildren(this Transform parent) => parent.ForEveryChild(static child => child.GameObject.SetActive(false));

        public static void Reset(this Transform transform)
        {
            transform.Position = Vector3.Zero;
            transform.LocalRotation = Quaternion.Identity;
            transform.LocalScale = Vector3.One;
        }
    }

    public static class GameObjectExtensions
    {
        /// <summary>
        /// Assigns the flag and does not combine it, so whatever HideFlags held before is replaced.
        /// </summary>
        public static void HideInHierarchy(this GameObject gameObject) => gameObject.HideFlags = HideFlags.HideInHierarchy;

        public static void DestroyChildren(this GameObject gameObject) => gameObject.Transform.DestroyChildren();

        public static void DestroyChildrenImmediate(this GameObject gameObject) => gameObject.Transform.DestroyChildrenImmediate();

        public static void EnableChildren(this GameObject gameObject) => gameObject.Transform.EnableChildren();

        public static void DisableChildren(this GameObject gameObject) => gameObject.Transform.DisableChildren();

        public static void ResetTransformation(this GameObject gameObject) => gameObject.Transform.Reset();

        /// <summary>"/" and the names from the root down to the object, skipping inactive ancestors.</summary>
        public static string Path(this GameObject gameObject) => BuildPath(gameObject);

        /// <summary>The same text as <see cref="Path"/>: inactive ancestors skipped, each object named once.</summary>
        public static string PathFull(this GameObject gameObject) => BuildPath(gameObject);

        /// <summary>Sets the layer of the object and of everything below it.</summary>
        public static void SetLayersRecursively(this GameObject gameObject, int layer)
        {
            gameObject.Layer = layer;
            // Recurses one level per generation and ends at objects without children. The lambda
            // captures layer, which is why it is not static like the ones above.
            gameObject.Transform.ForEveryChild(child => child.GameObject.SetLayersRecursively(layer));
        }

        /// <summary>The object's component of type <typeparamref name="T"/>, added when it has none.</summary>
        public static T GetOrAdd<T>(this GameObject gameObject)
            where T : Component, new() => gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

        /// <summary>The engine object, or nothing when it is missing or destroyed.</summary>
        public static T? OrNull<T>(this T? obj)
            where T : class => obj switch
        {
            // A destroyed engine object is still a non-null reference, which ?. and ?? do not
            // notice. Turning it into a real null makes those operators work on the result;
            // objects of other types pass through unchanged.
            null => null,
            GameObject { IsDestroyed: true } => null,
            Component { IsAlive: false } => null,
            _ => obj,
        };

        private static string BuildPath(GameObject gameObject)
        {
            var names = new List<string>();
            for (var t = gameObject.Transform; t is not null; t = t.Parent)
            {
                var go = t.GameObject;
                if (ReferenceEquals(go, gameObject) || go.ActiveInHierarchy)
                {
                    names.Add(go.Name);
                }
            }

            names.Reverse();
            return "/" + string.Join("/", names);
        }
    }

    public static class NumberExtensions
    {
        /// <summary>
        /// The result is a fraction, not a number out of 100: 1 of 4 gives 0.25. The cast comes
        /// before the division, as integer division would give 0 there.
        /// </summary>
        public static float PercentageOf(this int part, int whole) => whole == 0 ? 0f : (float)part / whole;

        /// <summary>
        /// The tolerance is a millionth of the larger magnitude, so 1000 and 1000.0005 match
        /// (0.0005 against 0.001) but 0 and 0.00001 do not. The tiny floor keeps the tolerance
        /// above 0, without which the strict &lt; would make 0 differ from 0.
        /// </summary>
        public static bool Approx(this float f1, float f2) =>
            MathF.Abs(f1 - f2) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(f1), MathF.Abs(f2)), float.Epsilon * 8f);

        /// <summary>
        /// Tests the lowest bit, which also works for negatives: -3 &amp; 1 is 1, whereas -3 % 2 is
        /// -1.
        /// </summary>
        public static bool IsEven(this int i) => (i & 1) == 0;

        /// <summary>True for every odd value, negative ones included.</summary>
        public static bool IsOdd(this int i) => (i & 1) == 1;

        /// <summary>
        /// Raises value to a lower limit: 5 with min 10 gives 10. Chained with AtMost it clamps,
        /// and if the limits cross, the later call wins.
        /// </summary>
        public static int AtLeast(this int value, int min) => value > min ? value : min;

        public static int AtMost(this int value, int max) => value < max ? value : max;

        /// <summary>
        /// A NaN value fails the comparison and comes back as min; AtMost likewise returns max.
        /// </summary>
        public static float AtLeast(this float value, float min) => value > min ? value : min;

        public static float AtMost(this float value, float max) => value < max ? value : max;

        public static double AtLeast(this double value, double min) => value > min ? value : min;

        public static double AtMost(this double value, double max) => value < max ? value : max;
    }

    public static class StringExtensions
    {
        /// <summary>
        /// As an extension method it can be called on a null reference, which simply arrives as the
        /// argument.
        /// </summary>
        public static bool IsNullOrEmpty(this string? value) => string.IsNullOrEmpty(value);

        public static bool IsNullOrWhiteSpace(this string? val) => string.IsNullOrWhiteSpace(val);

        public static bool IsBlank(this string? val) => string.IsNullOrWhiteSpace(val);

        public static string OrEmpty(this string? val) => val ?? string.Empty;

        public static string? Shorten(this string? val, int maxLength)
        {
            // Null and blank text come back unchanged, whatever their length.
            if (string.IsNullOrWhiteSpace(val) || val.Length <= maxLength)
            {
                return val;
            }

            // Substring throws on a negative length, so a negative maxLength is raised to 0 and
            // yields an empty string.
            return val.Substring(0, Math.Max(0, maxLength));
        }

        /// <summary>The characters from <paramref name="startIndex"/> up to, not including, the end; a negative end counts from the back.</summary>
        public static string Slice(this string val, int startIndex, int endIndex)
        {
            if (string.IsNullOrWhiteSpace(val))
            {
                throw new ArgumentException("Value cannot be null or empty.", nameof(val));
            }

            // The start must name an existing character, so a start equal to the length is refused
            // even though Substring would accept it.
            if (startIndex < 0 || startIndex > val.Length - 1)
            {
                throw new ArgumentOutOfRangeException(nameof(startIndex));
            }

            // For "parcel", Slice(1, -2) turns the end into 4 and returns "arc".
            if (endIndex < 0)
            {
                endIndex += val.Length;
            }

            // Checked after the conversion, so -7 on a six-letter string is still -1 here and is
            // rejected. An end equal to the start passes and gives an empty string.
            if (endIndex < 0 || endIndex > val.Length || endIndex < startIndex)
            {
                throw new ArgumentOutOfRangeException(nameof(endIndex));
            }

            return val.Substring(startIndex, endIndex - startIndex);
        }
    }
}
