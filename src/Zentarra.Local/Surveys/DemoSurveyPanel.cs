/*
 * Shows a short survey on a card and reports how it ended through a callback. Build lays out the
 * card, creates the component and its answer buttons, then shows the first question. Each button
 * calls Answer, which either moves _index on and redraws through ShowQuestion or ends the survey.
 * Every ending goes through Finish, which destroys the node and reports one outcome at most.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Local.Demo;

namespace Zentarra.Local.Surveys;

/// <summary>The demo survey's page: three questions, one at a time; the second one screens players out.</summary>
public sealed class DemoSurveyPanel : Component
{
    public const string NodeName = "surveyPage";

    public enum Outcome { Completed, ScreenedOut, Declined }

    /// <summary>
    /// ScreensOut is the index of the answer that ends the survey; -1 means none does, as Answer
    /// turns negative choices away before comparing.
    /// </summary>
    private static readonly (string Question, string[] Answers, int ScreensOut)[] Questions =
    [
        ("How often do you play games on your computer?", ["Every day", "A few times a week", "Rarely"], -1),
        ("Are you 16 years or older?", ["Yes", "No"], 1),
        ("Which reward do you like most?", ["Bitcoin", "Gift cards", "Game items"], -1),
    ];

    private Action<Outcome>? _onFinished;
    private Label _question = null!;
    private Label _step = null!;
    private readonly List<Button> _answers = new();
    private int _index;
    private bool _finished;

    public static DemoSurveyPanel Build(Node node, Action<Outcome> onFinished)
    {
        DemoLook.Overlay(node);
        var card = DemoLook.Card(node, "surveyCard", DemoLook.Panel).Stretch(24, 150, 24, 150);
        DemoLook.Text(card, "surveyTitle", "Quick survey", TextSize.Large, DemoLook.Ink).Node.StretchTop(24, 52, 28, 28);
        var step = DemoLook.Text(card, "surveyStep", "", TextSize.Small, DemoLook.InkSoft);
        step.Node.StretchTop(80, 30, 28, 28);
        var question = DemoLook.Text(card, "surveyQuestion", "", TextSize.Medium, DemoLook.Ink);
        question.Node.StretchTop(120, 100, 28, 28);
        var panel = node.AddComponent<DemoSurveyPanel>(p =>
        {
            p._onFinished = onFinished;
            p._question = question;
            p._step = step;
        });
        // Three buttons match the longest answer list; ShowQuestion only fills existing buttons,
        // so a fourth answer would not appear without raising this count.
        for (var i = 0; i < 3; i++)
        {
            // The copy gives each handler its own number; capturing i itself would leave all of
            // them with 3 after the loop.
            var choice = i;
            var answer = DemoLook.Button(card, $"SurveyAnswer[{i}]", "", () => panel.Answer(choice), ButtonStyle.Secondary);
            answer.Node.StretchTop(236 + i * 84, 68, 28, 28);
            panel._answers.Add(answer);
        }
        DemoLook.Button(card, nameof(DeclineSurvey), "No thanks", panel.DeclineSurvey, ButtonStyle.Plain)
            .Node.StretchBottom(20, 64, 120, 120);
        panel.ShowQuestion();
        return panel;
    }

    /// <summary>Picks answer <paramref name="choice"/> of the question shown.</summary>
    public void Answer(int choice)
    {
        if (_finished) return;
        var (_, answers, screensOut) = Questions[_index];
        if (choice < 0 || choice >= answers.Length) return;
        if (choice == screensOut)
        {
            Finish(Outcome.ScreenedOut);
            return;
        }
        // Increments before comparing, so after the last question _index equals the length and
        // ShowQuestion must not run.
        if (++_index == Questions.Length)
        {
            Finish(Outcome.Completed);
            return;
        }
        ShowQuestion();
    }

    public void DeclineSurvey() => Finish(Outcome.Declined);

    private void ShowQuestion()
    {
        var (question, answers, _) = Questions[_index];
        _question.Text = question;
        _step.Text = $"Question {_index + 1} of {Questions.Length}";
        for (var i = 0; i < _answers.Count; i++)
        {
            // Buttons are reused: the third is hidden for the two-answer question and switched
            // back on for the next.
            var shown = i < answers.Length;
            _answers[i].Node.SetActive(shown);
            if (shown) _answers[i].Node.Find("label")!.Require<Label>().Text = answers[i];
        }
    }

    private void Finish(Outcome outcome)
    {
        if (_finished) return;
        // Set before the node is destroyed and the callback runs, so a call made from either
        // returns at the check above.
        _finished = true;
        Node.Destroy();
        _onFinished?.Invoke(outcome);
    }
}
