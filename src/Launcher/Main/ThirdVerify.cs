/*
 * Asks for three numerals and compares the tapped buttons with them by index. Init gives each
 * child of the root its position as id, and Generate draws three indices into the numeral table,
 * so the children have to stand in the table's order. Taps go through OnButtonClick, which keeps
 * the picks in tap order and numbers their markers. Confirm then compares the two lists, and a
 * wrong answer clears the picks but keeps the same question.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Scripts.Main;

/// <summary>
/// The parental gate: three different capital numerals to tap in order, then confirm. A correct answer destroys the
/// gate and runs <see cref="OnSuccess"/>; a wrong one clears the picks; cancel destroys the gate.
/// </summary>
public class ThirdVerify : Engine.Core.Component
{
    private Button? cancelButton = null;
    private Button? confirmButton = null;
    private SceneObject? root = null;
    private List<SceneObject> capitalItems = new();
    private Label? questionNameText = null;
    /// <summary>
    /// Equals the number of entries in chooseAnswer; each change to one goes with a change to the
    /// other.
    /// </summary>
    private int clickCount;
    private List<int> chooseAnswer = new();
    private List<int> answer = new();
    private readonly string[] capitalStr = { "壹", "贰", "叁", "肆", "伍", "陆", "柒", "捌", "玖", "拾" };

    /// <summary>Runs once after a correct answer.</summary>
    public Action? OnSuccess;

    protected override void OnCreate()
    {
        Init();
        cancelButton?.OnClick.AddListener(Cancel);
        confirmButton?.OnClick.AddListener(Confirm);
        Generate();
    }

    private void Init()
    {
        if (root == null)
            return;
        for (int i = 0; i < root.Children.Count; i++)
        {
            var item = root.Children[i];
            capitalItems.Add(item);
            // The listener takes the value of i at this pass. A lambda over the loop variable
            // would share it, and every button would report the final count.
            var listener = new NumberListener(i, this);
            item.GetComponent<Button>()?.OnClick.AddListener(listener.OnClick);
        }
    }

    private void Generate()
    {
        clickCount = 0;
        answer.Clear();
        // Draws again on a duplicate, since a second tap on a button takes its pick back and a
        // repeated numeral could not be answered. Example: 2, 2, 0, 6 becomes 2, 0, 6 and is shown
        // as 叁壹柒.
        while (answer.Count < 3)
        {
            int value = Rand.Range(0, 10);
            if (!answer.Contains(value))
                answer.Add(value);
        }

        if (questionNameText != null)
            questionNameText.Text = capitalStr[answer[0]] + capitalStr[answer[1]] + capitalStr[answer[2]];
    }

    private void OnButtonClick(int id)
    {
        var item = capitalItems[id];
        // A tap on a picked button removes it and renumbers the rest: with picks 4, 7, 1, tapping
        // 4 leaves 7 marked 1 and 1 marked 2. A fourth pick is ignored.
        if (chooseAnswer.Contains(id))
        {
            clickCount--;
            Marker(item).SetActive(false);
            chooseAnswer.Remove(id);
            OnRefreshButtons();
        }
        else if (clickCount > 2)
        {
        }
        else
        {
            clickCount++;
            var marker = Marker(item);
            marker.SetActive(true);
            SetMarkerNumber(marker, clickCount);
            chooseAnswer.Add(id);
        }
    }

    private void OnRefreshButtons()
    {
        for (int k = 0; k < chooseAnswer.Count; k++)
            SetMarkerNumber(Marker(capitalItems[chooseAnswer[k]]), k + 1);
    }

    private void OnResetChoose()
    {
        foreach (var item in capitalItems)
            Marker(item).SetActive(false);
        chooseAnswer.Clear();
        clickCount = 0;
    }

    private void Confirm()
    {
        // A gate that is already ending (passed or cancelled earlier in this frame) takes no further confirm.
        if (Owner.IsDestroyRequested)
            return;
        // Order and length both count, so the right numerals in another order, or fewer than three
        // picks, are a wrong answer.
        if (chooseAnswer.SequenceEqual(answer))
        {
            Destroy(Owner);
            OnSuccess?.Invoke();
        }
        else
        {
            OnResetChoose();
        }
    }

    private void Cancel() => Destroy(Owner);

    /// <summary>
    /// Relies on the button template: the marker is the third child of a button, and its number
    /// label is the marker's second child.
    /// </summary>
    private static SceneObject Marker(SceneObject item) => item.Children[2];

    private static void SetMarkerNumber(SceneObject marker, int number)
    {
        var label = marker.Children[1].GetComponent<Label>();
        if (label != null)
            label.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Holds one number button's id for the gate.</summary>
    private sealed class NumberListener(int id, ThirdVerify gate)
    {
        public void OnClick() => gate.OnButtonClick(id);
    }
}
