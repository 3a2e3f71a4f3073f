namespace ThirdPerson
{
    /// <summary>One kind of ammunition and how many rounds are in reserve.</summary>
    public class AmmoEntry
    {
        public int AmmoId;
        public string AmmoName = "";
        public int Count;

        public AmmoEntry() { }

        public AmmoEntry(int id, string name, int count)
        {
            AmmoId = id;
            AmmoName = name;
            Count = count;
        }
    }

    /// <summary>The reserve ammunition of a character, by id and by name.</summary>
    public class AmmoManager : Script
    {
        public List<AmmoEntry> AmmoList = new();

        public AmmoEntry? GetAmmo(int id)
        {
            for (int i = 0; i < AmmoList.Count; i++)
                if (AmmoList[i].AmmoId == id) return AmmoList[i];
            return null;
        }

        public AmmoEntry? GetAmmo(string name)
        {
            for (int i = 0; i < AmmoList.Count; i++)
                if (AmmoList[i].AmmoName == name) return AmmoList[i];
            return null;
        }

        /// <summary>Adds rounds to the entry with that name (made when missing).</summary>
        public void AddAmmo(string name, int id, int count)
        {
            var e = GetAmmo(name);
            if (e == null) AmmoList.Add(e = new AmmoEntry(id, name, 0));
            e.Count = Math.Max(0, e.Count + count);
        }
    }

    /// <summary>A gun: its clip, ammunition kind, rate of fire, reload, damage and reach.</summary>
    public class ShooterWeapon : Script
    {
        public string WeaponName = "";
        /// <summary>The animator's "EquipItemID" for this gun.</summary>
        public int EquipId = 1;
        /// <summary>The ammunition kind it takes from the reserve.</summary>
        public int AmmoId;
        /// <summary>Loaded rounds.</summary>
        public int Ammo = 12;
        public int ClipSize = 12;
        /// <summary>Shots cost nothing.</summary>
        public bool IsInfinityAmmo;
        /// <summary>Reloading is allowed at all (missions may switch it off).</summary>
        public bool ReloadEnabled = true;
        /// <summary>Reload on its own when the clip runs empty.</summary>
        public bool AutoReload = true;
        public float ReloadTime = 1.2f;
        /// <summary>Seconds between shots.</summary>
        public float ShootFrequency = 0.15f;
        public int Damage = 20;
        public float Range = 120f;
        /// <summary>The camera state while aiming this gun; empty uses the standard aiming states.</summary>
        public string CameraState = "";
        /// <summary>Where shots leave the gun; the gun's own position when empty.</summary>
        public Transform? Muzzle;

        public event Action<Vector3>? OnShot;

        [NonSerialized] internal float nextShot;

        public Vector3 MuzzlePosition => Muzzle != null ? Muzzle.Position : Transform.Position;

        internal void RaiseShot(Vector3 point) => OnShot?.Invoke(point);
    }

    /// <summary>
    /// The guns of a character: the gun in the right hand, firing at an aim point with damage records,
    /// reloading from the ammunition reserve, and the reserve count of the current gun.
    /// </summary>
    public class ShooterManager : Script
    {
        /// <summary>The gun in the right hand; none when unarmed or holding a melee weapon.</summary>
        public ShooterWeapon? RWeapon;
        public AmmoManager? AmmoManager;
        /// <summary>How long a shot without aiming keeps the character aiming; 0 fires from the hip without turning.</summary>
        public float HipFireAimTime = 2f;
        /// <summary>What shots can hit.</summary>
        public LayerMask DamageLayer = LayerMask.DefaultRaycastLayers;

        /// <summary>Reserve rounds for the current gun, as of the last recount.</summary>
        [NonSerialized] public int TotalAmmo;

        [NonSerialized] bool reloading;
        [NonSerialized] float reloadLeft;

        public ShooterWeapon? CurrentWeapon => RWeapon;
        public bool IsReloading => reloading;

        public event Action<Damage, Collider>? OnDamageHit;

        public override void Start()
        {
            if (AmmoManager == null) AmmoManager = GetComponent<AmmoManager>();
            UpdateTotalAmmo();
        }

        /// <summary>Counts the reserve of the current gun's ammunition again.</summary>
        public void UpdateTotalAmmo()
        {
            var w = RWeapon;
            var entry = w != null && AmmoManager != null ? AmmoManager.GetAmmo(w.AmmoId) : null;
            TotalAmmo = entry?.Count ?? 0;
        }

        public override void Update()
        {
            if (!reloading) return;
            if ((reloadLeft -= Time.DeltaTime) > 0f) return;
            reloading = false;
            FinishReload();
        }

        public bool CanShoot
        {
            get
            {
                var w = RWeapon;
                return w != null && !reloading && (w.IsInfinityAmmo || w.Ammo > 0) && Time.TimeSinceStart >= w.nextShot;
            }
        }

        /// <summary>Fires the current gun at a point: one shot, damage to what it hits first.</summary>
        public bool Shoot(Vector3 aimPoint, Transform? shooter = null)
        {
            var w = RWeapon;
            if (w == null) return false;
            if (!CanShoot)
            {
                if (w.Ammo <= 0 && !w.IsInfinityAmmo && w.AutoReload) Reload();
                return false;
            }
            w.nextShot = Time.TimeSinceStart + w.ShootFrequency;
            if (!w.IsInfinityAmmo) w.Ammo--;
            var from = w.MuzzlePosition;
            var dir = aimPoint - from;
            float len = dir.Length();
            Vector3 end = aimPoint;
            if (len > 1e-4f && Physics.Raycast(from, dir / len, out var hit, w.Range, DamageLayer, QueryTriggerInteraction.Ignore)
                && !hit.Collider.Transform.IsChildOf(Transform))
            {
                end = hit.Point;
                var damage = new Damage(w.Damage) { sender = shooter ?? Transform, hitPosition = hit.Point, damageType = "Bullet" };
                var receiver = hit.Collider.GetComponent<DamageReceiver>();
                if (receiver != null) receiver.OnReceiveAttack(damage, shooter ?? Transform);
                else
                {
                    var health = hit.Collider.GetComponentInParent<HealthController>();
                    if (health != null) health.TakeDamage(damage);
                }
                OnDamageHit?.Invoke(damage, hit.Collider);
            }
            w.RaiseShot(end);
            if (w.Ammo <= 0 && !w.IsInfinityAmmo && w.AutoReload) Reload();
            return true;
        }

        /// <summary>Starts a reload when the clip is not full and there is reserve (or the gun needs none).</summary>
        public void Reload()
        {
            var w = RWeapon;
            if (w == null || reloading || !w.ReloadEnabled || w.Ammo >= w.ClipSize) return;
            UpdateTotalAmmo();
            if (!w.IsInfinityAmmo && TotalAmmo <= 0) return;
            reloading = true;
            reloadLeft = w.ReloadTime;
        }

        void FinishReload()
        {
            var w = RWeapon;
            if (w == null) return;
            int need = w.ClipSize - w.Ammo;
            if (need <= 0) return;
            if (w.IsInfinityAmmo)
            {
                w.Ammo = w.ClipSize;
                return;
            }
            var entry = AmmoManager != null ? AmmoManager.GetAmmo(w.AmmoId) : null;
            if (entry == null) return;
            int take = Math.Min(need, entry.Count);
            entry.Count -= take;
            w.Ammo += take;
            UpdateTotalAmmo();
        }

        /// <summary>A gun swap mid-reload drops the reload.</summary>
        public void CancelReload() => reloading = false;
    }

    /// <summary>
    /// Shooting on top of melee and movement: aim (the character turns with the camera), fire at what the screen
    /// centre points at, reload. A shot without aiming aims for the hip-fire time. With a gun in hand the melee
    /// buttons do nothing.
    /// </summary>
    public class ShooterMeleeInput : MeleeCombatInput
    {
        public string AimInput = "Aim";
        public string ShotInput = "Shoot";
        public string ReloadInput = "Reload";

        [NonSerialized] protected ShooterManager? shooterManager;
        [NonSerialized] public bool IsAimingByInput;
        [NonSerialized] float hipFireLeft;
        [NonSerialized] bool strafeBeforeAim, aimRotating;

        /// <summary>The animator layer that aims and fires; raised while a gun is aimed.</summary>
        public string UpperBodyLayer = "UpperBody";

        static readonly int ShootId = Animator.StringToHash("Shoot");
        static readonly int ReloadId = Animator.StringToHash("Reload");
        static readonly int IsAimingId = Animator.StringToHash("IsAiming");
        [NonSerialized] int upperLayer = -2;
        [NonSerialized] float upperWeight;

        public ShooterManager? ShooterManager => shooterManager;

        /// <summary>Aiming by input or holding the aim after a hip-fire shot.</summary>
        public bool IsAiming => IsAimingByInput || hipFireLeft > 0f;

        public bool HasGunInHand => shooterManager != null && shooterManager.CurrentWeapon != null;

        public override void Start()
        {
            base.Start();
            shooterManager = GetComponent<ShooterManager>();
        }

        protected override bool MeleeInputAllowed() => !HasGunInHand;

        protected override void InputHandle()
        {
            base.InputHandle();
            if (HasGunInHand) ShooterInput();
            else
            {
                IsAimingByInput = false;
                hipFireLeft = 0f;
            }
            AimRotation();
            UpperBody();
        }

        void ShooterInput()
        {
            bool aim = Input.GetButton(AimInput) || (UseMouseButtons && ThirdPersonInputMap.MouseHeld(1));
            IsAimingByInput = aim && !cc!.IsRolling && !cc.IsCustomAction;
            if (hipFireLeft > 0f) hipFireLeft -= Time.DeltaTime;
            if (Input.GetButton(ShotInput) || (UseMouseButtons && ThirdPersonInputMap.MouseHeld(0))) Shoot();
            if (Input.GetButtonDown(ReloadInput)) Reload();
        }

        public void Reload()
        {
            if (shooterManager == null) return;
            bool was = shooterManager.IsReloading;
            shooterManager.Reload();
            if (!was && shooterManager.IsReloading && animator != null && animator.HasParameter("Reload")) animator.SetTrigger(ReloadId);
        }

        /// <summary>One shot at the screen centre (when the gun is ready).</summary>
        public void Shoot()
        {
            if (shooterManager == null || cc == null || !HasGunInHand) return;
            if (!IsAimingByInput && shooterManager.HipFireAimTime > 0f) hipFireLeft = shooterManager.HipFireAimTime;
            if (shooterManager.Shoot(AimPoint(shooterManager.CurrentWeapon!.Range), cc.Transform)
                && animator != null && animator.HasParameter("Shoot"))
                animator.SetTrigger(ShootId);
        }

        /// <summary>What the centre of the view points at, within reach.</summary>
        public Vector3 AimPoint(float range)
        {
            var cam = TpCamera != null ? TpCamera.TargetCamera : Camera.Main;
            if (cam == null) return cc!.Transform.Position + Vector3.UnitY * 1.4f + cc.Transform.Forward * range;
            var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
            // Start past the character so the ray cannot stop on him.
            var origin = ray.Origin + ray.Direction * (TpCamera != null ? TpCamera.CurrentDistance : 0f);
            var mask = shooterManager != null ? shooterManager.DamageLayer : (LayerMask)LayerMask.DefaultRaycastLayers;
            if (Physics.Raycast(origin, ray.Direction, out var hit, range, mask, QueryTriggerInteraction.Ignore)
                && !hit.Collider.Transform.IsChildOf(cc!.Transform))
                return hit.Point;
            return origin + ray.Direction * range;
        }

        void UpperBody()
        {
            if (animator == null) return;
            if (upperLayer == -2) upperLayer = animator.GetLayerIndex(UpperBodyLayer);
            bool aim = IsAiming && HasGunInHand;
            if (animator.HasParameter("IsAiming")) animator.SetBool(IsAimingId, aim);
            if (upperLayer < 0) return;
            upperWeight = Mathx.MoveTowards(upperWeight, aim || (shooterManager != null && shooterManager.IsReloading) ? 1f : 0f, Time.DeltaTime * 4f);
            animator.SetLayerWeight(upperLayer, upperWeight);
        }

        void AimRotation()
        {
            // Aiming turns the character with the camera, as strafing does; letting go restores the old stance.
            bool aim = IsAiming && HasGunInHand;
            if (aim && !aimRotating)
            {
                strafeBeforeAim = cc!.IsStrafing;
                cc.IsStrafing = true;
                aimRotating = true;
            }
            else if (!aim && aimRotating)
            {
                cc!.IsStrafing = strafeBeforeAim;
                aimRotating = false;
            }
        }

        protected override void UpdateCameraStates()
        {
            if (!CameraPrelude()) return;
            TpCamera!.ChangeState(PackageCameraState() ?? ExtraCameraState() ?? "Default");
        }

        /// <summary>Crouch, strafe and aiming framings, in that order; null when none applies.</summary>
        protected string? PackageCameraState()
        {
            bool aimByInput = IsAimingByInput;
            if (cc!.IsCrouching && !aimByInput) return "Crouch";
            if (cc.IsStrafing && !aimByInput && !aimRotating) return "Strafing";
            if (aimByInput && HasGunInHand)
            {
                var w = shooterManager!.CurrentWeapon!;
                if (w.CameraState.Length > 0) return w.CameraState;
                return cc.IsCrouching ? "CrouchingAiming" : "Aiming";
            }
            return null;
        }

        /// <summary>Framings a game adds before the default; null for none.</summary>
        protected virtual string? ExtraCameraState() => null;
    }
}
