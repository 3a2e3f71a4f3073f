namespace Vekta
{
    /// <summary>
    /// Base of scene components of which one instance is wanted. The first one created claims the slot; a later
    /// one loses its component (its object stays). A claimed instance whose object went away counts as absent.
    /// </summary>
    public abstract class Singleton<T> : Script where T : Singleton<T>
    {
        /// <summary>Keep the object alive across scene loads (set in the scene).</summary>
        public bool dontDestroyOnLoad;

        static T? _Instance;

        /// <summary>The claimed instance, or null; never searches and never creates.</summary>
        public static T? Instance => _Instance == null ? null : _Instance;

        public override void Awake()
        {
            if (_Instance != null && !ReferenceEquals(_Instance, this))
            {
                Destroy(this);
                return;
            }
            _Instance = (T)this;
            if (dontDestroyOnLoad) DontDestroyOnLoad(GameObject);
            AwakeSingleton();
        }

        /// <summary>Called once when this component claims the slot.</summary>
        protected virtual void AwakeSingleton() { }
    }

    public static class ActionExtentions
    {
        public static void SafeInvoke(this Action? action) => action?.Invoke();
        public static void SafeInvoke<T>(this Action<T>? action, T p) => action?.Invoke(p);
        public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 p1, T2 p2) => action?.Invoke(p1, p2);
    }
}
