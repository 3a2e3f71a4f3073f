namespace ThirdPerson
{
    /// <summary>One way of framing the character: how far behind, how high, how far to the side, how wide.</summary>
    public class CameraState
    {
        public string Name = "Default";
        /// <summary>Distance behind the pivot.</summary>
        public float Distance = 3.5f;
        /// <summary>Height of the pivot above the target's feet.</summary>
        public float Height = 1.6f;
        /// <summary>Side offset of the pivot, positive to the right (over the shoulder).</summary>
        public float Right = 0.35f;
        public float FieldOfView = 60f;
        /// <summary>How quickly the camera blends into this state (per second).</summary>
        public float Smooth = 6f;
        /// <summary>Pitch limits in degrees (negative looks up).</summary>
        public float YMinLimit = -40f;
        public float YMaxLimit = 70f;
        /// <summary>Degrees of turn per unit of look input.</summary>
        public float XMouseSensitivity = 3f;
        public float YMouseSensitivity = 2f;

        public CameraState() { }

        public CameraState(string name, float distance, float height, float right, float fieldOfView, float smooth = 6f)
        {
            Name = name;
            Distance = distance;
            Height = height;
            Right = right;
            FieldOfView = fieldOfView;
            Smooth = smooth;
        }

        public CameraState Copy() => (CameraState)MemberwiseClone();
    }

    /// <summary>
    /// An orbit camera behind the character. Named states give distance, height, side offset, field of view and
    /// blend speed; look angles come from the input (<see cref="RotateCamera"/>) or are set outright. The camera
    /// never ends up inside what <see cref="CullingLayer"/> holds: it closes in at once when something comes
    /// between it and the character, and eases back out when the way is clear.
    /// </summary>
    [ExecutionOrder(50)]
    public class ThirdPersonCamera : Script
    {
        public Transform? Target;
        public List<CameraState> States = DefaultStates();
        /// <summary>What the camera keeps out of: buildings, ground and props.</summary>
        public LayerMask CullingLayer = LayerMask.DefaultRaycastLayers;
        /// <summary>Radius of the sphere kept clear round the lens.</summary>
        public float ClipRadius = 0.25f;
        /// <summary>How quickly the camera backs out again after something was in the way (metres per second).</summary>
        public float ZoomOutSpeed = 4f;
        /// <summary>How quickly the pivot follows the target (per second); 0 follows rigidly.</summary>
        public float FollowSmooth = 25f;
        /// <summary>Ignore look input (cutscenes).</summary>
        public bool LockCamera;

        /// <summary>Yaw in degrees, about the world up axis.</summary>
        [NonSerialized] public float LookX;
        /// <summary>Pitch in degrees; positive looks down on the character. It rests level: the view's centre meets
        /// what the character faces, not the street in front of him.</summary>
        [NonSerialized] public float LookY;

        [NonSerialized] CameraState current = new();
        [NonSerialized] CameraState? wanted;
        [NonSerialized] bool blending;
        [NonSerialized] float distance = -1f;
        [NonSerialized] Vector3 pivot;
        [NonSerialized] bool hasPivot;
        [NonSerialized] Camera? cam;

        public string CurrentStateName { get; private set; } = "Default";
        /// <summary>The values the camera uses now (blending toward the current state).</summary>
        public CameraState Current => current;
        /// <summary>The distance in use after collision.</summary>
        public float CurrentDistance => distance;
        public Camera? TargetCamera => cam != null ? cam : cam = GetComponentInChildren<Camera>(true);

        /// <summary>The states the game's framing starts from; scenes adjust or replace them.</summary>
        public static List<CameraState> DefaultStates() =>
        [
            new("Default", 3.6f, 1.6f, 0.35f, 60f),
            new("Crouch", 3.0f, 1.1f, 0.35f, 60f),
            new("Strafing", 3.0f, 1.6f, 0.5f, 58f),
            new("Aiming", 1.6f, 1.55f, 0.6f, 45f, 10f),
            new("CrouchingAiming", 1.5f, 1.05f, 0.6f, 45f, 10f),
            new("Cover", 2.6f, 1.1f, 0.7f, 55f),
            new("Run", 4.8f, 1.5f, 0.2f, 72f, 4f),
            new("WallRun", 5.0f, 1.4f, 0f, 70f, 4f),
            new("Gliding", 6.0f, 1.2f, 0f, 70f, 3f),
            new("Rage", 7.0f, 2.2f, 0f, 65f, 3f),
        ];

        public override void Awake()
        {
            var first = Find("Default") ?? (States.Count > 0 ? States[0] : null);
            if (first != null)
            {
                current = first.Copy();
                CurrentStateName = first.Name;
            }
        }

        public CameraState? Find(string name)
        {
            for (int i = 0; i < States.Count; i++)
                if (States[i].Name == name) return States[i];
            return null;
        }

        public void SetMainTarget(Transform? target)
        {
            Target = target;
            hasPivot = false;
        }

        /// <summary>Switches to a named state; an unknown name keeps the current one.</summary>
        public void ChangeState(string name, bool smooth = true)
        {
            if (name == CurrentStateName && (wanted == null || wanted.Name == name))
            {
                if (!smooth && blending) Snap();
                return;
            }
            var s = Find(name);
            if (s == null) return;
            wanted = s;
            CurrentStateName = name;
            blending = true;
            if (!smooth) Snap();
        }

        void Snap()
        {
            if (wanted == null) return;
            current = wanted.Copy();
            blending = false;
        }

        /// <summary>Turns the view by look input (mouse, stick or swipe units).</summary>
        public void RotateCamera(float x, float y)
        {
            if (LockCamera) return;
            LookX = Wrap(LookX + x * current.XMouseSensitivity);
            LookY = Math.Clamp(LookY - y * current.YMouseSensitivity, current.YMinLimit, current.YMaxLimit);
        }

        /// <summary>Sets the horizontal look angle (yaw, degrees).</summary>
        public void SetLookX(float value) => LookX = Wrap(value);

        /// <summary>Sets the vertical look angle (pitch, degrees, within the state's limits).</summary>
        public void SetLookY(float value) => LookY = Math.Clamp(value, current.YMinLimit, current.YMaxLimit);

        /// <summary>Looks where the character faces: its pitch and yaw, as angles from -180 to 180.</summary>
        public void CamReset()
        {
            if (Target == null) return;
            var e = Target.EulerAngles;
            LookY = Normalize(e.X);
            LookX = Normalize(e.Y);
        }

        static float Normalize(float a)
        {
            a %= 360f;
            if (a > 180f) a -= 360f;
            if (a < -180f) a += 360f;
            return a;
        }

        static float Wrap(float a) => Normalize(a);

        public override void LateUpdate() => UpdateCamera(Time.DeltaTime);

        /// <summary>Places the camera for this frame: blend the state, orbit, keep out of walls.</summary>
        public void UpdateCamera(float dt)
        {
            if (Target == null) return;
            if (blending && wanted != null) Blend(dt);
            LookY = Math.Clamp(LookY, current.YMinLimit, current.YMaxLimit);

            var targetPivot = Target.Position + Vector3.UnitY * current.Height;
            if (!hasPivot || FollowSmooth <= 0f || dt <= 0f) pivot = targetPivot;
            else pivot = Vec.Lerp(pivot, targetPivot, FollowSmooth * dt);
            // Never trail so far that the lag shows as a jump.
            if (Vector3.DistanceSquared(pivot, targetPivot) > 1f) pivot = targetPivot;
            hasPivot = true;

            var rot = Quat.Euler(LookY, LookX, 0f);
            var forward = Quat.Forward(rot);
            var right = Quat.Right(rot);

            // Step to the shoulder first, so the side offset cannot push the lens through a wall either.
            var shoulder = pivot;
            float side = current.Right;
            if (MathF.Abs(side) > 1e-3f)
            {
                var dir = right * MathF.Sign(side);
                float len = MathF.Abs(side);
                if (Physics.SphereCast(pivot, ClipRadius, dir, out var sh, len, CullingLayer, QueryTriggerInteraction.Ignore))
                    len = MathF.Max(0f, sh.Distance - 0.05f);
                shoulder = pivot + dir * len;
            }

            float want = current.Distance;
            if (Physics.SphereCast(shoulder, ClipRadius, -forward, out var hit, want, CullingLayer, QueryTriggerInteraction.Ignore))
                want = MathF.Max(0.05f, hit.Distance - 0.05f);
            want = ClearSight(pivot, shoulder, forward, want);

            if (distance < 0f || want < distance || dt <= 0f) distance = want;
            else distance = Mathx.MoveTowards(distance, want, ZoomOutSpeed * dt);

            Transform.SetPositionAndRotation(shoulder - forward * distance, rot);
            var c = TargetCamera;
            if (c != null && c.FieldOfView != current.FieldOfView) c.FieldOfView = current.FieldOfView;
        }

        /// <summary>Radius of the sight line kept clear from the character to the lens: a lamp post or a tree
        /// beside the shoulder line would otherwise stand as a bar across the view.</summary>
        public float SightRadius = 0.12f;

        // The lens comes in in front of whatever crosses the line from the character's pivot to it; a few passes,
        // as each move in changes the line a little.
        float ClearSight(Vector3 from, Vector3 shoulder, Vector3 forward, float want)
        {
            for (int pass = 0; pass < 3 && want > 0.05f; pass++)
            {
                var lens = shoulder - forward * want;
                var to = lens - from;
                float len = to.Length();
                if (len < 1e-3f) break;
                if (!Physics.SphereCast(from, SightRadius, to / len, out var hit, len, CullingLayer, QueryTriggerInteraction.Ignore)) break;
                want = MathF.Max(0.05f, want * MathF.Max(0f, hit.Distance - SightRadius) / len);
            }
            return want;
        }

        void Blend(float dt)
        {
            var w = wanted!;
            float k = Mathx.Clamp01(w.Smooth * dt);
            current.Distance = Mathx.Lerp(current.Distance, w.Distance, k);
            current.Height = Mathx.Lerp(current.Height, w.Height, k);
            current.Right = Mathx.Lerp(current.Right, w.Right, k);
            current.FieldOfView = Mathx.Lerp(current.FieldOfView, w.FieldOfView, k);
            current.YMinLimit = Mathx.Lerp(current.YMinLimit, w.YMinLimit, k);
            current.YMaxLimit = Mathx.Lerp(current.YMaxLimit, w.YMaxLimit, k);
            current.XMouseSensitivity = w.XMouseSensitivity;
            current.YMouseSensitivity = w.YMouseSensitivity;
            current.Smooth = w.Smooth;
            current.Name = w.Name;
            if (MathF.Abs(current.Distance - w.Distance) < 0.001f && MathF.Abs(current.Height - w.Height) < 0.001f
                && MathF.Abs(current.Right - w.Right) < 0.001f && MathF.Abs(current.FieldOfView - w.FieldOfView) < 0.01f)
                Snap();
        }
    }
}
