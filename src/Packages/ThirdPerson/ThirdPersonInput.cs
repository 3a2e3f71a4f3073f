namespace ThirdPerson
{
    /// <summary>
    /// Helpers for the named inputs the character reads. The names ("Jump", "Attack", "Sprint", "Look X" ...) are
    /// bound to keys, mouse and gamepad in the game's input table; on-screen sticks and buttons feed the same names.
    /// </summary>
    public static class ThirdPersonInputMap
    {
        /// <summary>The stronger of two readings (a stick and a swipe on the same axis are not added up).</summary>
        public static float Stronger(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;

        /// <summary>A mouse button that went down over the world, not over an on-screen control.</summary>
        public static bool MouseDown(int button) => Input.GetMouseButtonDown(button) && !PointerOverUi();

        /// <summary>A mouse button held that went down over the world.</summary>
        public static bool MouseHeld(int button) => Input.GetMouseButton(button) && !PointerOverUi();

        public static bool PointerOverUi()
        {
            var es = EventSystem.Current;
            return es != null && es.IsPointerOverGameObject();
        }
    }

    /// <summary>
    /// Reads movement, jump, sprint, crouch, strafe and roll and the camera's look input, and drives the
    /// character and its camera. <see cref="LockInput"/> holds the character still (the camera still turns).
    /// </summary>
    [ExecutionOrder(-40)]
    public class ThirdPersonInput : Script
    {
        public string HorizontalInput = "Horizontal";
        public string VerticalInput = "Vertical";
        public string JumpInput = "Jump";
        public string SprintInput = "Sprint";
        public string CrouchInput = "Crouch";
        public string StrafeInput = "Strafe";
        public string RollInput = "Roll";
        /// <summary>The right stick.</summary>
        public string CameraXInput = "Look X";
        public string CameraYInput = "Look Y";
        /// <summary>Mouse movement, while <see cref="MouseLookButton"/> is held (-1: always).</summary>
        public string MouseXInput = "Mouse X";
        public string MouseYInput = "Mouse Y";
        public int MouseLookButton = 1;
        /// <summary>The on-screen swipe area; the first one switched on when empty.</summary>
        public Packages.Joystick.TouchPad? TouchPad;

        /// <summary>Ignore every move input (the character stands).</summary>
        public bool LockInput;
        /// <summary>Ignore look input.</summary>
        public bool LockCameraInput;
        /// <summary>A camera state that, while <see cref="LockCameraState"/> is set, wins over every other.</summary>
        public string CustomCameraState = "";
        public bool LockCameraState;

        public ThirdPersonCamera? TpCamera;

        [NonSerialized] protected ThirdPersonController? cc;

        public ThirdPersonController? Controller => cc;

        public override void Start()
        {
            cc = GetComponent<ThirdPersonController>();
            if (cc != null) cc.Init();
            FindCamera();
        }

        /// <summary>The camera to drive; the first one in the scene when none was given.</summary>
        protected bool FindCamera()
        {
            if (TpCamera == null) TpCamera = FindObjectOfType<ThirdPersonCamera>();
            if (TpCamera == null) return false;
            if (TpCamera.Target == null && cc != null) TpCamera.SetMainTarget(cc.Transform);
            return true;
        }

        public override void Update()
        {
            if (cc == null) return;
            if (LockInput || cc.IsDead)
            {
                cc.MoveInput = Vector2.Zero;
                cc.Sprint(false);
            }
            else InputHandle();
            CameraInput();
            UpdateCameraStates();
        }

        protected virtual void InputHandle()
        {
            MoveInput();
            SprintInput_();
            CrouchInput_();
            StrafeInput_();
            JumpInput_();
            RollInput_();
        }

        protected virtual void MoveInput()
        {
            cc!.MoveInput = new Vector2(Input.GetAxis(HorizontalInput), Input.GetAxis(VerticalInput));
        }

        void SprintInput_()
        {
            if (Input.GetButtonDown(SprintInput) || (Input.GetButton(SprintInput) && !cc!.IsSprinting)) cc!.Sprint(true);
            else if (Input.GetButtonUp(SprintInput) || !Input.GetButton(SprintInput)) cc!.Sprint(false);
        }

        void CrouchInput_()
        {
            if (Input.GetButtonDown(CrouchInput)) cc!.Crouch();
        }

        void StrafeInput_()
        {
            if (Input.GetButtonDown(StrafeInput)) cc!.Strafe();
        }

        protected virtual void JumpInput_()
        {
            if (Input.GetButtonDown(JumpInput)) cc!.Jump();
        }

        void RollInput_()
        {
            if (Input.GetButtonDown(RollInput)) cc!.Roll();
        }

        protected virtual void CameraInput()
        {
            if (!FindCamera()) return;
            if (cc!.RotateTarget == null) cc.RotateTarget = TpCamera!.Transform;
            if (LockCameraInput) return;
            var pad = TouchPad != null ? TouchPad : FirstPad();
            float x = Input.GetAxis(CameraXInput);
            float y = Input.GetAxis(CameraYInput);
            // The mouse looks while its button is held away from the on-screen controls (a drag there works a control).
            bool mouseLook = MouseLookButton < 0 ? !ThirdPersonInputMap.PointerOverUi() : ThirdPersonInputMap.MouseHeld(MouseLookButton);
            if (mouseLook)
            {
                x = ThirdPersonInputMap.Stronger(x, Input.GetAxis(MouseXInput));
                y = ThirdPersonInputMap.Stronger(y, Input.GetAxis(MouseYInput));
            }
            if (pad != null && pad.IsActiveAndEnabled)
            {
                x = ThirdPersonInputMap.Stronger(x, pad.Horizontal);
                y = ThirdPersonInputMap.Stronger(y, pad.Vertical);
            }
            if (x != 0f || y != 0f) TpCamera!.RotateCamera(x, y);
        }

        /// <summary>The first swipe area switched on in the scene.</summary>
        static Packages.Joystick.TouchPad? FirstPad()
        {
            var pads = Packages.Joystick.OnScreenControls.System().Pads;
            return pads.Count > 0 ? pads[0] : null;
        }

        /// <summary>The camera's framing for this frame.</summary>
        protected virtual void UpdateCameraStates()
        {
            if (!CameraPrelude()) return;
            if (cc!.IsCrouching) TpCamera!.ChangeState("Crouch");
            else if (cc.IsStrafing) TpCamera!.ChangeState("Strafing");
            else TpCamera!.ChangeState("Default");
        }

        /// <summary>Finds the camera when missing and applies a locked custom state; false when nothing else may choose.</summary>
        protected bool CameraPrelude()
        {
            if (!FindCamera()) return false;
            if (LockCameraState && CustomCameraState.Length > 0)
            {
                TpCamera!.ChangeState(CustomCameraState);
                return false;
            }
            return true;
        }
    }
}
