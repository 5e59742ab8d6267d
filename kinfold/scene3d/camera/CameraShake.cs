using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Shakes its object and puffs dust at the die on the first bounce of each throw. The shake reads
/// the world position and writes the local one, which agree on the rig's parentless object.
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
    public TaskHandle? CameraShakeRot;
    private Vector3 restPosition;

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
        if (diceScript == null) return;
        diceScript.RollDiceStart.RemoveListener(OnRollDiceStart);
        diceScript.DiceBounce.RemoveListener(OnDiceBounce);
        diceScript.RollDiceEnd.RemoveListener(OnRollDiceEnd);
    }

    private void OnRollDiceStart() => bounceCounter = 0;

    private void OnDiceBounce(float impulse)
    {
        if (bounceCounter++ != 0) return;
        StopShake();
        var handle = StartTask(Shake());
        CameraShakeRot = handle.IsRunning ? handle : null;
        StartTask(CollisionEffect());
    }

    // A throw can end inside the shake: the camera goes back to rest rather than staying off by a shaken frame.
    private void OnRollDiceEnd() => StopShake();

    private void StopShake()
    {
        if (CameraShakeRot is not { IsRunning: true }) return;
        StopTask(CameraShakeRot);
        CameraShakeRot = null;
        Transform.LocalPosition = restPosition;
    }

    private IEnumerator Shake()
    {
        restPosition = Transform.Position;
        float timer = shakeDuration;
        while (timer > 0)
        {
            Transform.LocalPosition = restPosition + GameRandom.InsideUnitSphere * shakeAmount;
            timer -= Time.DeltaTime;
            yield return null;
        }
        Transform.LocalPosition = restPosition;
        CameraShakeRot = null;
    }

    private IEnumerator CollisionEffect()
    {
        if (diceDropSound != null) diceDropSound.Play();
        if (diceScript == null || Resources.LoadTemplate(SmokeTemplate) is not { } template) yield break;
        var smoke = Instantiate(template);
        smoke.Transform.Position = diceScript.Transform.Position;
        smoke.Transform.LocalScale = Vector3.One;
        yield return new WaitForSeconds(SmokeLifetime);
        Destroy(smoke);
    }
}
