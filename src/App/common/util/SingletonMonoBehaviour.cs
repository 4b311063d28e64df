using Engine;

namespace App.Common.Util
{
    /// <summary>
    /// Base of the process-wide components: one live instance per type, reached through
    /// <see cref="Instance"/>, kept across scene loads. A second copy destroys itself in its
    /// wake-up step and never runs <see cref="Awake_"/>.
    /// </summary>
    public abstract class SingletonMonoBehaviour<T> : Component where T : SingletonMonoBehaviour<T>
    {
        // The running host's instance, once found.
        private sealed class Cache { public T? Instance; }
        private static readonly HostLocal<Cache> S = new(() => new Cache());

        /// <summary>The live instance, looked up among the loaded scenes when none is cached (or it was destroyed).</summary>
        public static T Instance
        {
            get
            {
                if (S.ValueOrNull is not { } cache) return null!;
                var instance = cache.Instance;
                if (instance == null || !instance.IsAlive || instance.GameObject.IsDestroyPending)
                    cache.Instance = instance = FindObjectOfType<T>();
                // Boot creates every singleton before anything asks for it; a caller that can run
                // earlier (or in a host without one) compares the answer with null.
                return instance!;
            }
        }

        protected sealed override void Awake()
        {
            if (!ReferenceEquals(Instance, this))
            {
                GameObject.Destroy(GameObject);
                return;
            }
            GameObject.DontDestroyOnLoad(GameObject);
            Awake_();
        }

        /// <summary>The derived class's initialisation, run only on the surviving instance.</summary>
        protected virtual void Awake_() { }
    }
}
