using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level;

namespace Numbloom.Game.Tools.LevelEditor;

// The F10 capture run (one picture per level, one level a frame) and the play-test of the shown level.
public sealed partial class LevelManager
{
    private int m_picturesAsked;
    private int m_picturesWritten;
    private int m_picturesFailed;

    /// <summary>F10: every level is shown and captured in turn, from the first.</summary>
    public void StartCaptureRun()
    {
        m_screenShotCurrentLevel = 0;
        m_screenShotCurrentLevelRendered = -1;
        m_picturesAsked = m_picturesWritten = m_picturesFailed = 0;
    }

    /// <summary>Whether a capture run is going on.</summary>
    public bool capturing => m_screenShotCurrentLevel >= 0;

    private void CaptureRunLoad()
    {
        if (m_screenShotCurrentLevel < 0 || m_screenShotCurrentLevel == m_screenShotCurrentLevelRendered) return;
        if (m_screenShotCurrentLevel < m_levels.Length)
        {
            m_screenShotCurrentLevelRendered = -1;
            m_currentLevel = m_levels[m_screenShotCurrentLevel];
            LoadLevel();
        }
        else
        {
            m_screenShotCurrentLevel = -1;
            SetStatus(L("EDITOR_STATUS_CAPTURING", m_picturesAsked, m_files.PicturesFolder));
        }
    }

    /// <summary>After the frame is drawn: the grid's area of the frame, as the picture of the level just shown.</summary>
    public void OnPostRender()
    {
        if (m_screenShotCurrentLevel < 0 || m_screenShotCurrentLevel == m_screenShotCurrentLevelRendered) return;
        m_screenShotCurrentLevelRendered = m_screenShotCurrentLevel;
        var area = CaptureArea();
        var capture = gameObject.world.Services.Get<IScreenCapture>();
        var path = m_files.PicturePath(m_screenShotCurrentLevel);
        if (capture == null)
        {
            Debug.LogError("Level editor: this window cannot capture pictures; the capture run stops.");
            SetStatus(L("EDITOR_STATUS_NO_CAPTURE"), true);
            m_screenShotCurrentLevel = -1;
            return;
        }
        m_picturesAsked++;
        capture.CaptureAreaPng(path, area, ok =>
        {
            if (ok) m_picturesWritten++;
            else m_picturesFailed++;
            if (m_picturesWritten + m_picturesFailed == m_picturesAsked && !capturing)
                SetStatus(m_picturesFailed > 0
                    ? L("EDITOR_STATUS_CAPTURED_FAILED", m_picturesWritten, m_files.PicturesFolder, m_picturesFailed)
                    : L("EDITOR_STATUS_CAPTURED", m_picturesWritten, m_files.PicturesFolder), m_picturesFailed > 0);
        });
        m_screenShotCurrentLevel++;
    }

    /// <summary>The rectangle between the two locators, in canvas units (left, bottom, width, height).</summary>
    public Rect CaptureArea()
    {
        var cam = m_camera ?? Camera.main;
        if (cam == null || m_screenShotLocatorTopLeft == null || m_screenShotLocatorBottomRight == null) return new Rect(0, 0, 0, 0);
        var tl = cam.WorldToScreenPoint(m_screenShotLocatorTopLeft.position);
        var br = cam.WorldToScreenPoint(m_screenShotLocatorBottomRight.position);
        return new Rect(tl.X, br.Y, br.X - tl.X, tl.Y - br.Y);
    }

    /// <summary>Plays the shown level, as the fields and pieces describe it, in the game; the editor comes back after.</summary>
    public void PlayTest()
    {
        if (!BuildRecord(out var record, out var error))
        {
            SetStatus(L("EDITOR_STATUS_CANNOT_PLAY", error), true);
            Core.Sound.SoundManager.Instance?.Play("NotAvailable");
            return;
        }
        var problems = LevelValidator.Validate(record, record.level).Where(i => i.isError).ToList();
        if (problems.Count > 0)
        {
            SetStatus(L("EDITOR_STATUS_CANNOT_PLAY", string.Join("; ", problems.Select(p => p.reason))), true);
            Core.Sound.SoundManager.Instance?.Play("NotAvailable");
            return;
        }
        var levels = m_levels.Select(l => l.Clone()).ToList();
        var index = levels.FindIndex(l => l.level == record.level);
        if (index < 0)
        {
            SetStatus(L("EDITOR_STATUS_PLAY_NOT_IN_LIST", record.level + 1), true);
            return;
        }
        levels[index] = record.Clone();
        var shownIndex = Array.IndexOf(m_levels, m_currentLevel);
        LevelEditorPlayTest.Start(new LevelEditorPlayTest { level = record, levels = levels.ToArray(), index = index, editorIndex = shownIndex });
    }

    /// <summary>Back from a play-test: the list as it was in memory and the played record in the fields and pieces.</summary>
    private void ResumeAfterPlayTest(LevelEditorPlayTest playTest)
    {
        m_levels = playTest.levels.Select(l => l.Clone()).ToArray();
        var at = Math.Clamp(playTest.editorIndex < 0 ? playTest.index : playTest.editorIndex, 0, Math.Max(0, m_levels.Length - 1));
        if (m_levels.Length == 0) return;
        SetField(LevelEditorFields.LevelSelect, (at + 1).ToString(Inv));
        m_currentLevel = m_levels[at];
        // The played record holds the unsaved edits: show it, on the list's record.
        var shown = m_currentLevel;
        m_currentLevel = playTest.level.Clone();
        LoadLevel();
        m_currentLevel = shown;
        SetStatus(L("EDITOR_STATUS_BACK", playTest.level.level + 1));
    }
}
