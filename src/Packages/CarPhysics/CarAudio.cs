namespace CarPhysics
{
    /// <summary>
    /// The car's sounds under its audio root, the child "All Audio Sources" (made when missing), so the game can
    /// silence a car by switching that one object: an engine loop whose pitch follows the revs and whose
    /// volume follows the throttle. Quiet while the engine is off.
    /// </summary>
    public class CarAudio : Script
    {
        public const string RootName = "All Audio Sources";

        public CarController? Car;
        /// <summary>The engine loop; a made hum when none is set.</summary>
        public AudioClip? EngineClip;
        public float IdlePitch = 0.7f;
        public float MaxPitch = 2.3f;
        public float IdleVolume = 0.35f;
        public float FullThrottleVolume = 0.85f;

        /// <summary>The audio root and the engine source in it.</summary>
        public GameObject? AudioRoot;
        public AudioSource? EngineSource;

        [NonSerialized] static AudioClip? hum;

        public override void Awake()
        {
            if (Car == null) Car = GetComponent<CarController>();
            var root = Transform.Find(RootName);
            AudioRoot = root != null ? root.GameObject : new GameObject(RootName, Transform);
            EngineSource = AudioRoot.GetComponent<AudioSource>() ?? AudioRoot.AddComponent<AudioSource>();
            EngineSource.PlayOnAwake = false;
            EngineSource.Loop = true;
            EngineSource.SpatialBlend = 1f;
            EngineSource.MinDistance = 6f;
            EngineSource.MaxDistance = 120f;
            EngineSource.Clip = EngineClip ?? (hum ??= AudioClip.EngineHum("Car Engine", 48f, 1f, 0.5f));
        }

        public override void Update()
        {
            var src = EngineSource;
            if (Car == null || src == null || !src.IsActiveAndEnabled) return;
            if (!Car.EngineRunning)
            {
                if (src.IsPlaying) src.Stop();
                return;
            }
            float revs = Math.Clamp((Car.EngineRpm - Car.IdleRpm) / MathF.Max(1f, Car.MaxRpm - Car.IdleRpm), 0f, 1f);
            src.Pitch = IdlePitch + (MaxPitch - IdlePitch) * revs;
            src.Volume = IdleVolume + (FullThrottleVolume - IdleVolume) * Car.Throttle;
            if (!src.IsPlaying) src.Play();
        }
    }
}
