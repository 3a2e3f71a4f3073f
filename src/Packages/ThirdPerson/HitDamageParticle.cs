namespace ThirdPerson
{
    /// <summary>
    /// The hit effect of a character: every hit it is told of throws a spray of sparks from the point of the hit
    /// (the character's chest when the hit has no point) and plays a hit sound. The sparks come from one particle
    /// system made on first use, so hits allocate nothing.
    /// </summary>
    public class HitDamageParticle : Script
    {
        /// <summary>Sparks per hit.</summary>
        public int Count = 14;
        public Color SparkColor = new(0.85f, 0.1f, 0.08f);
        /// <summary>Where a hit without a position shows, above the character's feet.</summary>
        public float ChestHeight = 1.3f;
        /// <summary>One of these plays at each hit; empty for none.</summary>
        public AudioClip[] HitSounds = [];
        public AudioSource? Audio;

        [NonSerialized] ParticleSystem? sparks;

        /// <summary>Hits shown so far.</summary>
        [NonSerialized] public int HitsShown;

        public void OnReceiveDamage(Damage damage)
        {
            if (damage is null) return;
            var at = damage.hitPosition;
            if (at == Vector3.Zero) at = Transform.Position + Vector3.UnitY * ChestHeight;
            var ps = Sparks();
            var p = new EmitParams { Position = at, ApplyShapeToPosition = true };
            ps.Emit(p, Count);
            HitsShown++;
            if (Audio != null && HitSounds.Length > 0) Audio.PlayOneShot(HitSounds[Engine.Random.Range(0, HitSounds.Length)]);
        }

        ParticleSystem Sparks()
        {
            if (sparks != null) return sparks;
            var ps = ParticleSystem.AddOnDemand(new GameObject("Hit Sparks", Transform));
            ps.Shape = ParticleSystemShape.Sphere;
            ps.ShapeRadius = 0.05f;
            ps.StartLifetime = new MinMaxCurve(0.25f, 0.5f);
            ps.StartSpeed = new MinMaxCurve(1.5f, 4f);
            ps.StartSize = new MinMaxCurve(0.05f, 0.11f);
            ps.StartColor = SparkColor;
            ps.GravityModifier = 1f;
            ps.MaxParticles = Count * 4;
            return sparks = ps;
        }
    }
}
