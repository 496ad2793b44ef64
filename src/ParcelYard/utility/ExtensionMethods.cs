/*
 * Extension methods that shorten common work on the engine's animators, transforms, layout and
 * objects, and on plain values such as vectors, dates, enums and strings. The animator methods
 * share one path: look for a parameter of the wanted type, then act on it, or log a warning and
 * leave the animator alone. The vector, date and string helpers return new values and leave their
 * input as it was, while the placeholder and scene-clearing methods change live objects. The
 * static fields hold only a fixed word set and a shared do-nothing handle, so no call depends on
 * an earlier one.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.UI;

namespace ParcelYard.Utility.Extensions.ExtensionMethods
{
    /// <summary>Animator parameter access that warns instead of failing on a missing parameter.</summary>
    public static class AnimatorExtensions
    {
        /// <summary>
        /// Leaves the lookup to the animator's own HasParameter; the name overload below walks the
        /// parameter list itself.
        /// </summary>
        public static bool HasParameterOfType(this Animator animator, int hash, AnimatorControllerParameterType type) =>
            animator.HasParameter(hash, type);

        /// <summary>
        /// Name and type must both match, and the name is compared ordinally: a Bool called "Open"
        /// is not found when asked for as "open", nor as a Trigger "Open". An animator without
        /// parameters gives false.
        /// </summary>
        public static bool HasParameterOfType(this Animator animator, string paramName, AnimatorControllerParameterType type)
        {
            var parameters = animator.Parameters;
            for (var i = 0; i < parameters.Count; i++)
            {
                if (parameters[i].Type == type && string.Equals(parameters[i].Name, paramName, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// Gives the same answer as the name overload of HasParameterOfType, false for a missing
        /// parameter included.
        /// </summary>
        public static bool IsParameterOfType(this Animator animator, string paramName, AnimatorControllerParameterType type) =>
            animator.HasParameterOfType(paramName, type);

        public static void SetTriggerSafe(this Animator animator, int hash)
        {
            if (animator.HasParameterOfType(hash, AnimatorControllerParameterType.Trigger))
            {
                animator.SetTrigger(hash);
                return;
            }

            // Only the number can be reported, as no name was passed in; the invariant culture
            // keeps its form the same on every machine.
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Trigger with hash {0} does not exist in the Animator.", hash));
        }

        /// <summary>
        /// The list is scanned on each call, and each failed call logs again, so a wrong name used
        /// every frame fills the log.
        /// </summary>
        public static void SetTriggerSafe(this Animator animator, string paramName)
        {
            if (animator.HasParameterOfType(paramName, AnimatorControllerParameterType.Trigger))
            {
                animator.SetTrigger(paramName);
                return;
            }

            Debug.LogWarning("Trigger " + paramName + " does not exist in the Animator.");
        }

        public static void ResetTriggerSafe(this Animator animator, string paramName)
        {
            if (animator.HasParameterOfType(paramName, AnimatorControllerParameterType.Trigger))
            {
                animator.ResetTrigger(paramName);
                return;
            }

            Debug.LogWarning("Trigger " + paramName + " does not exist in the Animator.");
        }

        /// <summary>
        /// Has writes the warning itself, so the failing case needs no branch here; the float and
        /// int setters work the same way.
        /// </summary>
        public static void SetBoolSafe(this Animator animator, string paramName, bool value)
        {
            if (Has(animator, paramName, AnimatorControllerParameterType.Bool, "Bool "))
            {
                animator.SetBool(paramName, value);
            }
        }

        /// <summary>
        /// The &amp;&amp; stops before GetBool when the parameter is missing. The caller then gets
        /// false, which looks the same as a parameter that is set to false; only the warning tells
        /// them apart.
        /// </summary>
        public static bool GetBoolSafe(this Animator animator, string paramName) =>
            Has(animator, paramName, AnimatorControllerParameterType.Bool, "Bool ") && animator.GetBool(paramName);

        public static void SetFloatSafe(this Animator animator, string paramName, float value)
        {
            if (Has(animator, paramName, AnimatorControllerParameterType.Float, "Float "))
            {
                animator.SetFloat(paramName, value);
            }
        }

        /// <summary>
        /// A missing parameter reads as 0 after the warning, so a caller that must tell it from a
        /// real 0 has to check first.
        /// </summary>
        public static float GetFloatSafe(this Animator animator, string paramName) =>
            Has(animator, paramName, AnimatorControllerParameterType.Float, "Float ") ? animator.GetFloat(paramName) : 0f;

        public static void SetIntSafe(this Animator animator, string paramName, int value)
        {
            if (Has(animator, paramName, AnimatorControllerParameterType.Int, "Int "))
            {
                animator.SetInteger(paramName, value);
            }
        }

        public static int GetIntSafe(this Animator animator, string paramName) =>
            Has(animator, paramName, AnimatorControllerParameterType.Int, "Int ") ? animator.GetInteger(paramName) : 0;

        /// <summary>
        /// The kind text carries its own trailing space because it is joined straight to the name:
        /// "Bool " and "Open" give "Bool Open does not exist in the Animator." The warning also
        /// appears when the name exists but with another type.
        /// </summary>
        private static bool Has(Animator animator, string paramName, AnimatorControllerParameterType type, string kind)
        {
            if (animator.HasParameterOfType(paramName, type))
            {
                return true;
            }

            Debug.LogWarning(kind + paramName + " does not exist in the Animator.");
            return false;
        }
    }

    public static class Collision2DExtensions
    {
        /// <summary>The contacts' normal impulses summed and divided by the fixed physics step: the force of the hit.</summary>
        public static float GetImpactForce(this Collision2D collision)
        {
            var impulse = 0f;
            for (var i = 0; i < collision.ContactCount; i++)
            {
                impulse += collision.GetContact(i).NormalImpulse;
            }

            // An impulse is force multiplied by time, so dividing by the step gives the average
            // force over it: contacts of 0.3 and 0.1 in a step of 0.02 give 20. Without contacts
            // the result is 0.
            return impulse / Time.FixedDeltaTime;
        }
    }

    public static class DataExtensions
    {
        /// <summary>The vector with its Y replaced by <paramref name="y"/> (not added, despite the name).</summary>
        public static Vector3 AddY(this Vector3 vector, float y) => new(vector.X, y, vector.Z);

        /// <summary>
        /// Skips the square root, so compare it with a squared range: within 5 units means at most
        /// 25.
        /// </summary>
        public static float SqrMagnitudeTo(this Vector3 from, Vector3 to) => Vector3.DistanceSquared(from, to);

        public static string ToJson<T>(this T obj) => JsonUtility.ToJson(obj);

        public static T? ToDeserialized<T>(this string json) => JsonUtility.FromJson<T>(json);
    }

    public static class TransformExtensions
    {
        /// <summary>
        /// Uses the Vector3 overload on the two positions, and so shares its zero result for
        /// transforms that nearly coincide.
        /// </summary>
        public static Vector3 DirectionTo(this Transform source, Transform destination) =>
            source.Position.DirectionTo(destination.Position);
    }

    public static class Vector2Extensions
    {
        /// <summary>
        /// Null means "keep this component", so 0 is a real replacement: (3, 4) with y: 0 gives (3,
        /// 0), and with no arguments the vector comes back equal.
        /// </summary>
        public static Vector2 With(this Vector2 vector, float? x = null, float? y = null) => new(x ?? vector.X, y ?? vector.Y);

        public static Vector2 Flat(this Vector2 vector) => new(vector.X, 0f);
    }

    public static class Vector3Extensions
    {
        public static Vector3 With(this Vector3 vector, float? x = null, float? y = null, float? z = null) =>
            new(x ?? vector.X, y ?? vector.Y, z ?? vector.Z);

        /// <summary>
        /// Drops the height and keeps X and Z, so (3, 7, 4) becomes (3, 0, 4); the Vector2 version
        /// keeps only X.
        /// </summary>
        public static Vector3 Flat(this Vector3 vector) => new(vector.X, 0f, vector.Z);

        public static Float3 ToFloat3(this Vector3 vector) => new(vector.X, vector.Y, vector.Z);

        public static Vector3 ToVector3(this Float3 value) => new(value.X, value.Y, value.Z);

        /// <summary>The unit vector from source to destination; zero when they are 0.00001 or less apart.</summary>
        public static Vector3 DirectionTo(this Vector3 source, Vector3 destination)
        {
            var d = destination - source;
            var length = d.Length();
            // Dividing by a zero length would give NaN components, hence the threshold. A
            // difference of (3, 0, 4) has length 5 and gives (0.6, 0, 0.8).
            return length > 0.00001f ? d / length : Vector3.Zero;
        }
    }
}

namespace ParcelYard.Utility.Extensions.ExtensionMethods.Even_More_Extensions
{
    public static class DateTimeExtensions
    {
        /// <summary>
        /// Reads the clock fields of the time, not a duration: 14:05:09 gives "05:09".
        /// </summary>
        public static string ToMinutesAndSeconds(this DateTime dateTime) =>
            dateTime.Minute.ToString("00", CultureInfo.InvariantCulture) + ":" + dateTime.Second.ToString("00", CultureInfo.InvariantCulture);

        /// <summary>The span's minutes and seconds components (hours and days dropped); a negative span shows its signs.</summary>
        public static string ToMinutesAndSeconds(this TimeSpan span) =>
            span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);

        /// <summary>
        /// Shows the gap between the two times in either direction, without its hours: 1 h 2 min 3
        /// s gives "02:03". DateTime compares and subtracts without looking at Kind, so both
        /// arguments must be in UTC.
        /// </summary>
        public static string ToMinutesAndSecondsFromUtcNow(this DateTime dateTime, DateTime utcNow)
        {
            var span = dateTime > utcNow ? dateTime - utcNow : utcNow - dateTime;
            return Math.Abs(span.Minutes).ToString("00", CultureInfo.InvariantCulture) + ":" + Math.Abs(span.Seconds).ToString("00", CultureInfo.InvariantCulture);
        }
    }

    public static class EnumAttributeExtensions
    {
        /// <summary>The first <typeparamref name="T"/> declared on the member the value names, or nothing.</summary>
        public static T? GetAttributeOfType<T>(this Enum enumVal)
            where T : System.Attribute
        {
            // Enum members are public static fields, hence the flags. An undefined value turns
            // into its number and an unnamed flag combination into "A, B"; neither is a member's
            // name, so the result is null.
            var members = enumVal.GetType().GetMember(enumVal.ToString(), BindingFlags.Public | BindingFlags.Static);
            if (members.Length == 0)
            {
                return null;
            }

            var attributes = members[0].GetCustomAttributes(typeof(T), false);
            return attributes.Length > 0 ? (T)attributes[0] : null;
        }
    }

    public static class LayoutExtensions
    {
        private sealed class NoHandle : IDisposable
        {
            /// <summary>
            /// One instance can serve every call because the handle holds no state. Disposing it
            /// neither removes the placeholder nor puts the original back into layout.
            /// </summary>
            public static readonly NoHandle Instance = new();

            public void Dispose()
            {
            }
        }

        /// <summary>
        /// Puts an empty stand-in with <paramref name="original"/>'s rect at its place among its siblings and takes
        /// the original out of layout. The layout group is not consulted; the handle has nothing to dispose.
        /// </summary>
        public static IDisposable CreatePlaceholder(this Component? layoutGroup, RectTransform original)
        {
            // Only the original is required; the layout group may be null, since it just gives the
            // extension something to be called on.
            ArgumentNullException.ThrowIfNull(original);
            var placeholder = new GameObject(original.GameObject.Name + " (Placeholder)");
            var rect = placeholder.AddComponent<RectTransform>();
            // The parent comes before the sibling index, because an index only has meaning among
            // the children of one parent.
            placeholder.Transform.SetParent(original.Transform.Parent, worldPositionStays: false);
            placeholder.Transform.SetSiblingIndex(original.Transform.GetSiblingIndex());
            // Anchors and pivot go first, since the offsets and the size below are worked out
            // against them.
            rect.AnchorMin = original.AnchorMin;
            rect.AnchorMax = original.AnchorMax;
            rect.Pivot = original.Pivot;
            rect.SetOffsetMin(original.GetOffsetMin());
            rect.SetOffsetMax(original.GetOffsetMax());
            // The original's drawn size: its size delta alone is that size only when its anchors meet.
            var size = original.Size;
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
            // Set after the offsets and sizes, so the position ends up as the original's whatever
            // those calls left there.
            rect.AnchoredPosition = original.AnchoredPosition;
            // Reuses a layout element already on the original, keeping its other settings, and
            // adds one only when there is none.
            var element = original.GameObject.GetComponent<LayoutElement>() ?? original.GameObject.AddComponent<LayoutElement>();
            element.IgnoreLayout = true;
            return NoHandle.Instance;
        }
    }

    public static class OtherExtensions
    {
        /// <summary>
        /// Checked for each word, the first included, so "of_light" becomes "of Light". The match
        /// is ordinal and in lower case only.
        /// </summary>
        private static readonly HashSet<string> UpperCaseExceptionWords = new(StringComparer.Ordinal) { "of", "a" };

        /// <summary><paramref name="obj"/>, or nothing when it is a destroyed engine object.</summary>
        public static T? Nullable<T>(this T? obj)
            where T : class => IsMissingOrDestroyed(obj) ? null : obj;

        /// <summary>
        /// The ?. and ?? operators see only null references, and a destroyed engine object is still
        /// a reference; Nullable uses this test to turn one into a real null. Anything that is
        /// neither a GameObject nor a Component counts as present.
        /// </summary>
        public static bool IsMissingOrDestroyed(this object? obj) => obj switch
        {
            null => true,
            GameObject go => go.IsDestroyed,
            Component c => !c.IsAlive,
            _ => false,
        };

        /// <summary>
        /// Allows var (key, value) = pair. Where KeyValuePair has its own Deconstruct, the compiler
        /// prefers that member to this extension.
        /// </summary>
        public static void Deconstruct<TKey, TValue>(this KeyValuePair<TKey, TValue> pair, out TKey key, out TValue value)
        {
            key = pair.Key;
            value = pair.Value;
        }

        /// <summary>myFieldName becomes my_field_name; URLPath becomes u_r_l_path.</summary>
        public static string FromCamelToSnakeCase(this string str)
        {
            var builder = new System.Text.StringBuilder(str.Length + 8);
            for (var i = 0; i < str.Length; i++)
            {
                // The index check keeps a leading capital from producing a leading underscore:
                // MyField becomes my_field.
                if (i > 0 && char.IsUpper(str[i]))
                {
                    builder.Append('_');
                }

                builder.Append(str[i]);
            }

            // Lower-casing waits until the end because the loop needs the capitals to find where
            // words start.
            return builder.ToString().ToLower(CultureInfo.CurrentCulture);
        }

        /// <summary>speed_of_light becomes Speed of Light ("of" and "a" stay lower case).</summary>
        public static string FromSnakeToCamelCase(this string str)
        {
            // Removing empty entries guarantees that piece[0] exists below: "__max__speed" gives
            // "Max Speed".
            var pieces = str.Split('_', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < pieces.Length; i++)
            {
                var piece = pieces[i];
                if (!UpperCaseExceptionWords.Contains(piece))
                {
                    pieces[i] = char.ToUpperInvariant(piece[0]) + piece.Substring(1);
                }
            }

            return string.Join(" ", pieces);
        }

        /// <summary>
        /// Lists direct children only, in child order. The list is new, so a caller can destroy or
        /// reparent the children while walking it, but the filter must not, as that would shift the
        /// indexes in mid-loop.
        /// </summary>
        public static List<Transform> GetChildren(this Transform parent, Func<Transform, bool>? filter = null)
        {
            var children = new List<Transform>(parent.ChildCount);
            for (var i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                if (filter is null || filter(child))
                {
                    children.Add(child);
                }
            }

            return children;
        }

        /// <summary>Destroys every root object kept across scene loads.</summary>
        public static void ClearDontDestroyOnLoadScene()
        {
            // The host made by StartGlobalCoroutine is kept across loads too; after it is
            // destroyed, the next call there makes another.
            foreach (var root in GameEngine.Current.Scenes.DontDestroyScene.GetRootGameObjects())
            {
                GameObject.Destroy(root);
            }
        }
    }

    public static class VectorExtensions
    {
        public static Vector3 ToVector3(this Vector2 vec, float z = 0f) => new(vec.X, vec.Y, z);

        public static Vector2 Scale(this Vector2 vec, float val) => vec * val;

        public static Vector3 Scale(this Vector3 vec, float val) => vec * val;
    }
}
