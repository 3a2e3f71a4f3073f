using System.Collections;
using Tarvo;

/// <summary>Names the camera that a <see cref="lookAtTarget"/> without a target of its own faces.</summary>
public class CamToPick : Script
{
    public Transform? cam;
}

/// <summary>
/// Turns its object toward a target after animation: a billboard that faces the camera, a sign that follows a
/// hero. Smoothly it turns about the vertical only; with <see cref="invert"/> it turns its back on the target.
/// </summary>
public class lookAtTarget : Script
{
    public Transform? Target;
    public bool smooth = true;
    public float damping = 6f;
    public bool invert;

    public override void Start()
    {
        if (Target != null) return;
        var pick = FindObjectOfType<CamToPick>();
        if (pick != null) Target = pick.cam;
    }

    public override void LateUpdate()
    {
        if (Target == null) return;
        var here = Transform.Position;
        var to = Target.Position - here;
        if (!smooth)
        {
            Facing.Turn(Transform, invert ? -to : to);
            return;
        }
        var dir = invert ? -to : to;
        dir.Y = 0f;
        // Straight above or below there is no way to turn toward on the ground: hold the heading.
        if (dir.LengthSquared() < 1e-8f) return;
        var goal = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, Math.Clamp(Time.DeltaTime * damping, 0f, 1f));
    }

    public void DeleteMe() => Destroy(GameObject);
}

/// <summary>Carried: becomes a child of the active hero's carry point and sits exactly on it.</summary>
public class KamarPyChipko : Script
{
    public override void Start()
    {
        var hub = GameController.instance;
        var point = hub != null && hub.SuperHero_ != null ? hub.SuperHero_.Girlpos : null;
        if (point == null)
        {
            Debug.LogWarning("KamarPyChipko on '{0}': the active hero has no carry point", GameObject.Name);
            return;
        }
        Transform.SetParent(point.Transform);
        StartCoroutine(SitNextFrame());
    }

    IEnumerator SitNextFrame()
    {
        yield return null;
        Transform.LocalPosition = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>One second after it starts, makes the scene of that name the active one.</summary>
public class ActiveScene : Script
{
    public string SceneName = "";

    public override void Start() => Invoke(nameof(Activate), 1f);

    public void Activate()
    {
        var scene = SceneManager.GetSceneByName(SceneName);
        if (scene.IsLoaded) SceneManager.SetActiveScene(scene);
        else Debug.LogWarning("ActiveScene: no loaded scene '{0}'", SceneName);
    }
}

/// <summary>
/// Clears away per-renderer lighting components of the lighting package when asked. Our lighting package lights
/// every renderer live and has no per-renderer component, so a request only clears the flag.
/// </summary>
public class RemoveScript : Script
{
    public bool Check;

    public override void Update()
    {
        if (Check) Check = false;
    }
}

/// <summary>Destroys (or switches off) its object some seconds after it starts.</summary>
public class DestroyObj : Script
{
    public float time = 5f;
    public new bool Destroy = true;

    public override void Start()
    {
        if (Destroy) Object.Destroy(GameObject, time);
        else Invoke(nameof(Deactivate), time);
    }

    public void Deactivate() => GameObject.SetActive(false);
}

/// <summary>Raises its event on its first frame (a body set falling) and destroys its object 10 s later.</summary>
public class StartRagdoll : Script
{
    public SceneEvent OnStart = new();

    public override void Start()
    {
        OnStart.Invoke();
        Destroy(GameObject, 10f);
    }
}

/// <summary>Launches balls from two points in turn, every 2 s, until stopped.</summary>
public class InstantiateBalls : Script
{
    public Transform? pos1;
    public Transform? pos2;
    public GameObject?[] ballPrefabs = [];
    public int force = 2000000;

    [NonSerialized] Coroutine? loop;

    public void startGen()
    {
        if (loop != null) return;
        loop = StartCoroutine(Generate());
    }

    public void stopGen()
    {
        if (loop != null) StopCoroutine(loop);
        loop = null;
    }

    public override void OnDisable() => loop = null;

    IEnumerator Generate()
    {
        while (true)
        {
            Launch(pos1);
            yield return new WaitForSeconds(2f);
            Launch(pos2);
            yield return new WaitForSeconds(2f);
        }
    }

    /// <summary>A random ball at the point, pushed along world z. Nothing without templates or a point.</summary>
    void Launch(Transform? at)
    {
        if (at == null || ballPrefabs.Length == 0) return;
        var template = ballPrefabs[Engine.Random.Range(0, ballPrefabs.Length)];
        if (template == null) return;
        var ball = Pool.Get(template, at.Position, at.Rotation);
        var body = ball.GetComponent<Rigidbody>();
        if (body != null) body.AddForce(new Vector3(0f, 0f, force));
    }
}

/// <summary>Switches an animated character between its two bodies, the animator moving with it.</summary>
public class CharaterDynamicChange : Script
{
    public Avatar? Kidpool;
    public Avatar? Monster;
    public Animator? Anim;
    public GameObject? KidPoolObj;
    public GameObject? MonsterObj;

    public void SwitchPlayer()
    {
        bool toMonster = KidPoolObj != null && KidPoolObj.ActiveSelf;
        if (Anim != null) Anim.Avatar = toMonster ? Monster : Kidpool;
        if (MonsterObj != null) MonsterObj.SetActive(toMonster);
        if (KidPoolObj != null) KidPoolObj.SetActive(!toMonster);
    }
}

/// <summary>Shows one template of a list at a time, stepping with two buttons, and names the next one.</summary>
public class ObjectCyclerInstantiate : Script
{
    public GameObject?[] prefabs = [];
    public Transform? spawnPoint;
    public Text? upcomingText;
    public Button? nextButton;
    public Button? prevButton;
    public int currentIndex;
    public GameObject? currentInstance;

    public override void Start()
    {
        if (nextButton != null) nextButton.OnClick.AddListener(ShowNext);
        if (prevButton != null) prevButton.OnClick.AddListener(ShowPrevious);
        Show();
    }

    public void ShowNext() => Step(1);

    public void ShowPrevious() => Step(-1);

    void Step(int by)
    {
        // An empty list has nothing to step through; the modulo would divide by zero.
        if (prefabs.Length == 0) { Show(); return; }
        currentIndex = Wrap(currentIndex + by);
        Show();
    }

    int Wrap(int i) => ((i % prefabs.Length) + prefabs.Length) % prefabs.Length;

    void Show()
    {
        if (currentInstance != null) Destroy(currentInstance);
        currentInstance = null;
        if (prefabs.Length == 0)
        {
            if (upcomingText != null) upcomingText.Value = "";
            return;
        }
        currentIndex = Wrap(currentIndex);
        var entry = prefabs[currentIndex];
        if (entry != null)
        {
            currentInstance = spawnPoint != null
                ? Instantiate(entry, spawnPoint.Position, spawnPoint.Rotation)
                : Instantiate(entry, Vector3.Zero, Quaternion.Identity);
        }
        var next = prefabs[Wrap(currentIndex + 1)];
        if (upcomingText != null) upcomingText.Value = "Next: " + (next != null ? next.Name : "");
    }
}

/// <summary>Takes the animation events some clips fire (steps, effects, combo ends) so they find a receiver.</summary>
public class AnimationsErrorScript : Script
{
    public void MakeitTrue() { }
    public void LeftFootStep() { }
    public void RightFootStep() { }
    public void ActivateAdditionalEffect() { }
    public void ActivateEffect() { }
    public void StopCombo() { }
}
