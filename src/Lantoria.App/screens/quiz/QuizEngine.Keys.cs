using System.Collections;
using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Tweens;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.WireRecords;

namespace Lantoria.App.Screens.Practice;

/// <summary>The keyboard: options by letter, moving by arrows, the answer sheet and hand-in by key.</summary>
public sealed partial class QuizEngine
{
    private void HandleKeys(InputState input)
    {
        if (World!.Service<KeyboardFocus>().Current != null) return;
        if (Ask != null && Ask.View.ActiveInHierarchy)
        {
            if (input.GetKeyDown(Key.Y) || input.GetKeyDown(Key.Enter)) Ask.AnswerYes();
            else if (input.GetKeyDown(Key.N)) Ask.AnswerNo();
            return;
        }
        if (SummaryPanel != null && SummaryPanel.ActiveSelf) return;
        if (AnswerSheetInView)
        {
            if (input.GetKeyDown(Key.Tab)) ToggleAnswerSheet();
            return;
        }
        for (int i = 0; i < QuestionCard.OptionCount; i++)
            if (input.GetKeyDown(Key.A + i) || input.GetKeyDown(Key.D1 + i)) TapOption(i);
        foreach (var key in input.KeyPresses)
        {
            if (key == Key.Left) ShowPrevious();
            else if (key == Key.Right) ShowNext();
        }
        if (input.GetKeyDown(Key.Tab)) ToggleAnswerSheet();
        else if (input.GetKeyDown(Key.Enter)) HandIn();
        else if (input.GetKeyDown(Key.M) && sign != null && sign.View.ActiveInHierarchy)
        {
            sign.Set(!sign.Value);
            ToggleFlag();
        }
        else if (input.GetKeyDown(Key.S) && collect != null && collect.View.ActiveInHierarchy)
        {
            collect.Set(!collect.Value);
            ToggleFavourite();
        }
    }
}
