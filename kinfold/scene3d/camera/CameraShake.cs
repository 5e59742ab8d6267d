using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Shakes its object and puffs dust at the die on the first bounce of each throw. The shake reads
/// the world position and writes the local one, which agree on the rig's parentless object.
/// One shake task and one dust clone serve every throw, so a throw costs the frame no allocation,
/// and the shake draws from a source of its own: how many frames a shake lasts depends on the
/// frame rate, which must not move the seeded game's draws.
/// </summary>
public class CameraShake : GameBehaviour
{
    public const string SmokeTemplate = "VFX/DiceCollisionSmoke";
    /// <summary>How long a dust clone lives, game seconds.</summary>
    public const float SmokeLifetime = 3f;

    public DiceScript? diceScript;
    public AudioSource? diceDropSound;
    public float shakeDuration = 0.2f;
    public float shakeAmount = 0.25f;
    public int bounceCounter;
    /// <summary>The shake task while a shake runs, else null.</summary>
    public TaskHandle? CameraShakeRot;
    private Vector3 restPosition;
    private TaskHandle? shaker;
    private float shakeLeft;
    private readonly RandomSource noise = new(Environment.TickCount);
    private GameObject? smoke;
    private ParticleSystem[] smokeSystems = Array.Empty<ParticleSystem>();
    private float smokeLeft;

    protected override void OnEnable()
    {
        // Bounces before the next throw starts cause nothing.
        bounceCounter = 100;
        if (diceScript == null)
        {
            Log.Error("Assign DiceScript please!", this);
            return;
        }
        DiceCollisionSmoke.EnsureRegistered();
        diceScript.RollDiceStart.AddListener(OnRollDiceStart);
        diceScript.DiceBounce.AddListener(OnDiceBounce);
        diceScript.RollDiceEnd.AddListener(OnRollDiceEnd);
    }

    protected override void OnDisable()
    {
        StopShake();
        if (diceScript == null) return;
        diceScript.RollDiceStart.RemoveListener(OnRollDiceStart);
        diceScript.DiceBounce.RemoveListener(OnDiceBounce);
        diceScript.RollDiceEnd.RemoveListener(OnRollDiceEnd);
    }

    protected override void OnDestroy()
    {
        if (smoke != null) Destroy(smoke);
        smoke = null;
    }

    private void OnRollDiceStart() => bounceCounter = 0;

    private void OnDiceBounce(float impulse)
    {
        if (bounceCounter++ != 0) return;
        StopShake();
        restPosition = Transform.Position;
        shakeLeft = shakeDuration;
        if (shaker is not { IsRunning: true }) shaker = StartTask(Shaker());
        else ShakeStep();
        CameraShakeRot = shakeLeft > 0 && shaker.IsRunning ? shaker : null;
        PuffDust();
    }

    // A throw can end inside the shake: the camera goes back to rest rather than staying off by a shaken frame.
    private void OnRollDiceEnd() => StopShake();

    private void StopShake()
    {
        if (CameraShakeRot == null) return;
        shakeLeft = 0;
        CameraShakeRot = null;
        Transform.LocalPosition = restPosition;
    }

    // Lives as long as the object and waits between throws.
    private IEnumerator Shaker()
    {
        while (true)
        {
            ShakeStep();
            yield return null;
        }
    }

    private void ShakeStep()
    {
        if (shakeLeft > 0)
        {
            Transform.LocalPosition = restPosition + noise.InsideUnitSphere * shakeAmount;
            shakeLeft -= Time.DeltaTime;
        }
        else if (CameraShakeRot != null)
        {
            Transform.LocalPosition = restPosition;
            CameraShakeRot = null;
        }
    }

    private void PuffDust()
    {
        if (diceDropSound != null) diceDropSound.Play();
        if (diceScript == null) return;
        if (smoke == null)
        {
            if (Resources.LoadTemplate(SmokeTemplate) is not { } template) return;
            smoke = Instantiate(template);
            smokeSystems = smoke.GetComponentsInChildren<ParticleSystem>(true);
        }
        else
        {
            smoke.SetActive(true);
            foreach (var ps in smokeSystems)
            {
                ps.Clear();
                ps.Stop();
                ps.Play();
            }
        }
        smoke.Transform.Position = diceScript.Transform.Position;
        smoke.Transform.LocalScale = Vector3.One;
        smokeLeft = SmokeLifetime;
    }

    protected override void Update()
    {
        if (smokeLeft <= 0) return;
        smokeLeft -= Time.DeltaTime;
        if (smokeLeft <= 0 && smoke != null) smoke.SetActive(false);
    }
}
