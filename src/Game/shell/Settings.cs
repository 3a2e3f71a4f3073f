namespace Tarvo
{
    /// <summary>
    /// The graphics and sound settings screen, in the world and in the main menu: four quality presets, the
    /// bloom, anti-aliasing and vignette toggles, the 60 / 30 frame cap and sound on or off. Every choice is
    /// stored; in the world a preset also sets the cameras' draw distance, the post effects and the traffic
    /// amount, in the menu it only stores the choice and the engine quality level.
    /// </summary>
    public class Settings : Script
    {
        /// <summary>One per game camera: its far clip, anti-aliasing and whether its post effects run.</summary>
        public PostEffectLayer[] PostProcessLayers = [];
        /// <summary>Their profiles hold the bloom and vignette effects.</summary>
        public PostEffectVolume[] PostProcessVolumes = [];
        public bool bloom;
        public bool antialising;
        public bool vignette;
        public Vignette?[] vignette2 = [];
        public Bloom?[] bloom2 = [];
        public GameObject? bloombutton;
        public GameObject? antialisingbutton;
        public GameObject? vignettebutton;
        public GameObject? low;
        public GameObject? medium;
        public GameObject? high;
        public GameObject? PotatoMobile;
        public GameObject? SoundOfff;
        public GameObject? SoundOnn;
        /// <summary>Sound is on: follows the store and the two buttons.</summary>
        public bool sound;
        public GameObject? highFps;
        public GameObject? LowFps;
        /// <summary>How many traffic cars the traffic spawner keeps; empty where the screen has no traffic (the menu).</summary>
        public int? trafficAmount;
        /// <summary>The world's traffic; it takes the amount as soon as it is bound (the city may load after the restore).</summary>
        public global::Traffic.TrafficSpawner? trafficSpawner;

        // Per preset button 0..3: potato, low, medium, high.
        static readonly int[] FarClipApplied = [100, 400, 400, 400];
        static readonly int[] FarClipRestored = [250, 300, 500, 500];
        static readonly int[] Traffic = [13, 13, 20, 30];
        static readonly int[] FirstLevelApplied = [0, 1, 2, 2];
        static readonly int[] FinalLevelApplied = [0, 0, 1, 2];
        static readonly int[] LevelRestored = [0, 1, 2, 3];

        // ---------------------------------------------------------------- traffic

        /// <summary>The amount of traffic, kept here and handed to the spawner when there is one.</summary>
        void SetTraffic(int amount)
        {
            trafficAmount = amount;
            if (trafficSpawner != null) trafficSpawner.Amount = amount;
        }

        /// <summary>Binds the world's traffic spawner and gives it the amount the settings hold.</summary>
        public void BindTraffic(global::Traffic.TrafficSpawner spawner)
        {
            trafficSpawner = spawner;
            if (trafficAmount.HasValue) spawner.Amount = trafficAmount.Value;
        }

        // ---------------------------------------------------------------- restore

        /// <summary>Restores the stored settings in the world.</summary>
        public void inti()
        {
            bloom2 = new Bloom?[PostProcessVolumes.Length];
            vignette2 = new Vignette?[PostProcessVolumes.Length];
            for (int i = 0; i < PostProcessVolumes.Length; i++)
            {
                var v = PostProcessVolumes[i];
                if (v == null) continue;
                var profile = v.SharedProfile;
                if (profile.TryGetSettings(out Bloom b)) bloom2[i] = b;
                if (profile.TryGetSettings(out Vignette vg)) vignette2[i] = vg;
            }

            int preset = GameKeys.QualitySettings.Get() - 1;
            if (preset is >= 0 and <= 3)
            {
                ShowPreset(preset);
                QualitySettings.SetQualityLevel(LevelRestored[preset]);
                SetFarClip(FarClipRestored[preset]);
                SetLayersEnabled(preset >= 2);
                SetTraffic(Traffic[preset]);
            }

            RestoreSound();

            bloom = GameKeys.Bloom.Get() != 0;
            SetBloomEffects(bloom);
            SetMark(bloombutton, bloom);

            antialising = GameKeys.AA.Get() != 0;
            SetAntialiasing(antialising);
            SetMark(antialisingbutton, antialising);

            vignette = GameKeys.Vignette.Get() != 0;
            SetVignetteEffects(vignette);
            SetMark(vignettebutton, vignette);

            RestoreFrameCap();
            PauseAudio(GameKeys.Sound.Get() == 1);
        }

        /// <summary>Restores the stored settings in the main menu: marks, quality level, sound and frame cap, no effects.</summary>
        public void initMainMenu()
        {
            int preset = GameKeys.QualitySettings.Get() - 1;
            if (preset is >= 0 and <= 3)
            {
                ShowPreset(preset);
                QualitySettings.SetQualityLevel(LevelRestored[preset]);
            }
            RestoreSound();
            bloom = GameKeys.Bloom.Get() != 0;
            SetMark(bloombutton, bloom);
            antialising = GameKeys.AA.Get() != 0;
            SetMark(antialisingbutton, antialising);
            vignette = GameKeys.Vignette.Get() != 0;
            SetMark(vignettebutton, vignette);
            RestoreFrameCap();
        }

        void RestoreSound()
        {
            bool muted = GameKeys.Sound.Get() == 1;
            sound = !muted;
            PauseAudio(muted);
            SetMark(SoundOfff, muted);
            SetMark(SoundOnn, !muted);
        }

        void RestoreFrameCap()
        {
            bool high60 = GameKeys.FPS.Get() == 60;
            SetMark(highFps, high60);
            SetMark(LowFps, !high60);
            Application.TargetFrameRate = high60 ? 60 : 30;
        }

        // ---------------------------------------------------------------- presets

        /// <summary>Applies and stores preset 0 (potato) to 3 (high) in the world.</summary>
        public void SettingsButton(int button)
        {
            if (button is < 0 or > 3) return;
            ShowPreset(button);
            QualitySettings.SetQualityLevel(FirstLevelApplied[button]);
            QualitySettings.SetQualityLevel(FinalLevelApplied[button]);
            StorePresetToggles(button);

            bool effects = button >= 2;
            SetBloomEffects(effects);
            SetMark(bloombutton, effects);
            SetAntialiasing(button == 3);
            SetMark(antialisingbutton, button == 3);
            SetVignetteEffects(effects);
            SetMark(vignettebutton, effects);

            SetFarClip(FarClipApplied[button]);
            SetLayersEnabled(button >= 1);
            SetTraffic(Traffic[button]);
        }

        /// <summary>Stores preset 0 to 3 from the main menu; the world applies it at its next start.</summary>
        public void SettingsButtonMainMenu(int button)
        {
            if (button is < 0 or > 3) return;
            ShowPreset(button);
            QualitySettings.SetQualityLevel(FinalLevelApplied[button]);
            StorePresetToggles(button);
            SetMark(bloombutton, button >= 2);
            SetMark(antialisingbutton, button == 3);
            SetMark(vignettebutton, button >= 2);
            if ((trafficAmount.HasValue || trafficSpawner != null) && button >= 2) SetTraffic(Traffic[button]);
        }

        void StorePresetToggles(int button)
        {
            GameKeys.QualitySettings.Set(button + 1);
            // The stored toggles are the ones the preset shows (low shows no bloom and no anti-aliasing), so a
            // restart brings back what the player saw.
            bloom = button >= 2;
            antialising = button == 3;
            vignette = button >= 2;
            GameKeys.Bloom.Set(bloom ? 1 : 0);
            GameKeys.AA.Set(antialising ? 1 : 0);
            GameKeys.Vignette.Set(vignette ? 1 : 0);
        }

        void ShowPreset(int preset)
        {
            SetMark(PotatoMobile, preset == 0);
            SetMark(low, preset == 1);
            SetMark(medium, preset == 2);
            SetMark(high, preset == 3);
        }

        // ---------------------------------------------------------------- toggles

        public void Bloom()
        {
            bool on = !bloom;
            bloom = on;
            GameKeys.Bloom.Set(on ? 1 : 0);
            SetBloomEffects(on);
            SetMark(bloombutton, on);
        }

        public void AA()
        {
            bool on = !antialising;
            antialising = on;
            GameKeys.AA.Set(on ? 1 : 0);
            SetAntialiasing(on);
            SetMark(antialisingbutton, on);
        }

        public void Vignette()
        {
            bool on = !vignette;
            vignette = on;
            GameKeys.Vignette.Set(on ? 1 : 0);
            SetVignetteEffects(on);
            SetMark(vignettebutton, on);
        }

        public void BloomMM()
        {
            bloom = !bloom;
            GameKeys.Bloom.Set(bloom ? 1 : 0);
            SetMark(bloombutton, bloom);
        }

        public void AAMM()
        {
            antialising = !antialising;
            GameKeys.AA.Set(antialising ? 1 : 0);
            SetMark(antialisingbutton, antialising);
        }

        public void VignetteMM()
        {
            vignette = !vignette;
            GameKeys.Vignette.Set(vignette ? 1 : 0);
            SetMark(vignettebutton, vignette);
        }

        /// <summary>Bloom intensity of every bloom effect found by <see cref="inti"/>.</summary>
        public void BloomValue(float value)
        {
            foreach (var b in bloom2)
                if (b is not null) b.Intensity = value;
        }

        // ---------------------------------------------------------------- frame cap and sound

        public void fpsHigh()
        {
            SetMark(highFps, true);
            SetMark(LowFps, false);
            GameKeys.FPS.Set(60);
            Application.TargetFrameRate = 60;
        }

        public void fpsLow()
        {
            SetMark(highFps, false);
            SetMark(LowFps, true);
            GameKeys.FPS.Set(30);
            Application.TargetFrameRate = 30;
        }

        public void SoundOff()
        {
            sound = false;
            GameKeys.Sound.Set(1);
            PauseAudio(true);
            SetMark(SoundOnn, false);
            SetMark(SoundOfff, true);
        }

        /// <summary>Sound on, however often it is pressed (a flip would let a second press of ON mute the game).</summary>
        public void SoundOn()
        {
            sound = true;
            GameKeys.Sound.Set(0);
            PauseAudio(false);
            SetMark(SoundOnn, true);
            SetMark(SoundOfff, false);
        }

        // ---------------------------------------------------------------- effects

        static void PauseAudio(bool paused) => AudioListener.Pause = paused;

        static void SetMark(GameObject? mark, bool on)
        {
            if (mark != null) mark.SetActive(on);
        }

        void SetBloomEffects(bool on)
        {
            foreach (var b in bloom2)
                if (b is not null) b.Enabled = on;
        }

        void SetVignetteEffects(bool on)
        {
            foreach (var v in vignette2)
                if (v is not null) v.Enabled = on;
        }

        void SetAntialiasing(bool on)
        {
            foreach (var l in PostProcessLayers)
                if (l != null) l.Antialiasing = on ? Antialiasing.FastApproximate : Antialiasing.None;
        }

        void SetFarClip(float distance)
        {
            foreach (var l in PostProcessLayers)
            {
                if (l == null) continue;
                var cam = l.GetComponent<Camera>();
                if (cam != null) cam.FarClipPlane = distance;
            }
        }

        void SetLayersEnabled(bool on)
        {
            foreach (var l in PostProcessLayers)
                if (l != null) l.Enabled = on;
        }
    }
}
