using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Records the die's throws as new recorded throws: from the start of a throw one pose at once and
/// one after every physics step, with the impulse of the step's last contact, until the throw
/// ends; then the face on top is read and the throw is added to the asset for its side. Placed
/// only on the recorder tool's die: a game scene never records.
/// </summary>
public class DicePosition : GameBehaviour
{
    public DiceScript? diceScript;

    private int side;
    private float pendingBounce;
    private DiceThrowData? recording;
    private TaskHandle? recordTask;

    /// <summary>The throw being recorded; none between throws.</summary>
    public DiceThrowData? Recording => recording;

    /// <summary>Every throw this recorder finished, with its side: the tool judges and keeps them.</summary>
    public event Action<DiceThrowData, int>? Recorded;

    protected override void OnEnable()
    {
        diceScript ??= GetComponent<DiceScript>();
        if (diceScript == null)
        {
            Log.Error("Assign DiceScript please!", this);
            return;
        }
        diceScript.RollDiceStart.AddListener(StartRecording);
        diceScript.DiceBounce.AddListener(OnBounce);
        diceScript.RollDiceEnd.AddListener(StopRecording);
    }

    protected override void OnDisable()
    {
        if (diceScript == null) return;
        diceScript.RollDiceStart.RemoveListener(StartRecording);
        diceScript.DiceBounce.RemoveListener(OnBounce);
        diceScript.RollDiceEnd.RemoveListener(StopRecording);
    }

    public void StartRecording()
    {
        if (diceScript == null) return;
        side = diceScript.Turn;
        StopTask(recordTask);
        recordTask = StartTask(Record());
    }

    private IEnumerator Record()
    {
        var data = recording = new DiceThrowData();
        pendingBounce = 0;
        while (recording == data)
        {
            data.keyframes.Add(new DiceThrowKeyFrame(Transform.Position, Transform.Rotation, pendingBounce));
            pendingBounce = 0;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    // The last contact of a step wins.
    private void OnBounce(float impulse) => pendingBounce = impulse;

    public void StopRecording()
    {
        StopTask(recordTask);
        recordTask = null;
        SaveDicePath();
    }

    /// <summary>Adds the current recording, with the face now on top, to the asset for its side.</summary>
    public void SaveDicePath()
    {
        if (recording == null || diceScript == null) return;
        var done = recording;
        recording = null;
        done.value = diceScript.GetValue();
        DiceThrowDataAsset.Instance.Add(done, side);
        Recorded?.Invoke(done, side);
    }
}
