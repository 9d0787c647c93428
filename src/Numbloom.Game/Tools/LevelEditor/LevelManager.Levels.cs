using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Level;

namespace Numbloom.Game.Tools.LevelEditor;

// Showing a level, storing it, adding and removing levels, and the files and exports of the list.
public sealed partial class LevelManager
{
    /// <summary>Shows <see cref="m_currentLevel"/>: its numbers in the fields and its obstacles as pieces.</summary>
    public void LoadLevel()
    {
        var level = m_currentLevel;
        if (level == null) return;
        CloudMover.LastCloudMoverSlot = null;
        ShowSettingTable();
        if (m_maxLevelText != null) m_maxLevelText.text = "MaxLevel: " + m_levels.Length.ToString(Inv);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        LevelEditorFields.Show(level, texts);
        foreach (var (name, text) in texts) SetField(name, text);
        OnMapChanged();
        ClearPieces();
        BuildPieces(level);
    }

    /// <summary>The record the fields and pieces describe (not stored); false with the reason when a field is not a number.</summary>
    public bool BuildRecord(out GameLevel record, out string error)
    {
        var shown = m_currentLevel ?? new GameLevel();
        var texts = m_fields.ToDictionary(f => f.Key, f => f.Value.text, StringComparer.Ordinal);
        if (!LevelEditorFields.TryRead(texts, shown, clock(), out record, out error)) return false;
        ReadPieces(record);
        return true;
    }

    /// <summary>Stores the shown level: the fields and pieces replace the level of the level field's number.</summary>
    public void Save()
    {
        if (!BuildRecord(out var record, out var error))
        {
            Debug.LogError("Level editor: not saved: " + error);
            SetStatus(L("EDITOR_STATUS_NOT_SAVED", error), true);
            Core.Sound.SoundManager.Instance?.Play("NotAvailable");
            return;
        }
        StoreRecord(record);
    }

    /// <summary>Puts a record in the list, writes the list and reads it again.</summary>
    public void StoreRecord(GameLevel record)
    {
        var list = LevelEditorFiles.StoreRecord(m_levels, record, out var replaced);
        m_levels = list.ToArray();
        if (!replaced) Debug.LogWarning($"Level editor: no level {record.level + 1} in the list, so nothing was stored for it.");
        var target = m_files.ListTarget;
        if (!m_files.WriteList(m_levels, target))
        {
            SetStatus(L("EDITOR_STATUS_NOT_SAVED_WRITE", target), true);
            Core.Sound.SoundManager.Instance?.Play("NotAvailable");
            return;
        }
        if (m_files.useWorkingCopy) Debug.Log("Saved");
        UpdateLevels();
        SetStatus(replaced ? L("EDITOR_STATUS_SAVED", record.level + 1, target) : L("EDITOR_STATUS_NOTHING_STORED", record.level + 1), !replaced);
        if (replaced) Core.Sound.SoundManager.Instance?.Play("NextButtonPlay");
    }

    /// <summary>Inserts a new level after the shown one and shows it; nothing is written until the next store.</summary>
    public void AddLevel()
    {
        var number = (m_currentLevel?.level ?? -1) + 1;
        var level = new GameLevel
        {
            level = number,
            hintInterval = 5,
            coins = 5,
            initialStrength = 2,
            maxStrength = 20,
            roundDuration = 5,
            allowMissionTileSpawn = true,
            allowMissionTileSpawnBelow = true,
            missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 1, 5), new GameLevelMission(GameLevelMission.MissionType.Cube, 2, 5)],
            tileProbability = Enumerable.Repeat(1f, GameLevel.TileStrengths).ToArray(),
        };
        foreach (var l in m_levels)
            if (l.level >= number) l.level++;
        m_levels = m_levels.Append(level).OrderBy(l => l.level).ToArray();
        m_currentLevel = level;
        SetField(LevelEditorFields.LevelSelect, (level.level + 1).ToString(Inv));
        LoadLevel();
        SetStatus(L("EDITOR_STATUS_ADDED", number + 1));
    }

    /// <summary>Removes the shown level, numbers the rest again and writes the list.</summary>
    public void RemoveLevel()
    {
        if (m_currentLevel == null) return;
        var gone = m_currentLevel.level;
        m_levels = LevelEditorFiles.Renumbered(m_levels.Where(l => l.level != gone)).ToArray();
        var target = m_files.ListTarget;
        if (!m_files.WriteList(m_levels, target))
        {
            SetStatus(L("EDITOR_STATUS_LIST_NOT_WRITTEN", target), true);
            return;
        }
        UpdateLevels();
        SetStatus(L("EDITOR_STATUS_REMOVED", gone + 1));
    }

    /// <summary>Reads the list and puts the number of levels into the level select, so the last level shows next.</summary>
    public void UpdateLevels()
    {
        var read = m_files.ReadList();
        m_levels = read.levels;
        SetField(LevelEditorFields.LevelSelect, m_levels.Length.ToString(Inv));
        if (m_maxLevelText != null) m_maxLevelText.text = "MaxLevel: " + m_levels.Length.ToString(Inv);
        if (read.refusal != null) SetStatus(L("EDITOR_STATUS_REFUSED", read.refusal), true);
    }

    /// <summary>Deletes the working copy and reads the list again (the built-in one).</summary>
    public void ClearLocal()
    {
        if (!File.Exists(m_files.WorkingCopyPath)) return;
        if (!m_files.DeleteWorkingCopy())
        {
            SetStatus(L("EDITOR_STATUS_NOT_DELETED"), true);
            return;
        }
        UpdateLevels();
        SetStatus(L("EDITOR_STATUS_DELETED"));
    }

    /// <summary>Writes the whole list to the share copy and hands it to the system share.</summary>
    public void Share()
    {
        if (!m_files.WriteShareCopy(m_levels))
        {
            SetStatus(L("EDITOR_STATUS_SHARE_FAILED"), true);
            return;
        }
        var share = gameObject.world.Services.Get<IShareService>();
        if (share == null) Debug.LogWarning("Level editor: no share service; the share copy is at " + m_files.ShareCopyPath);
        else share.Share("Levels", "Json attached", m_files.ShareCopyPath);
        SetStatus(L("EDITOR_STATUS_SHARED", m_files.ShareCopyPath));
    }

    /// <summary>Puts one summary line per level on the clipboard.</summary>
    public void OnCopyToCsv()
    {
        var text = LevelEditorFiles.CsvSummary(m_levels);
        var clipboard = gameObject.world.Services.Get<IClipboard>();
        if (clipboard == null)
        {
            Debug.LogError("Level editor: no clipboard to copy the summary to.");
            SetStatus(L("EDITOR_STATUS_NO_CLIPBOARD"), true);
            return;
        }
        clipboard.SetText(text);
        SetStatus(L("EDITOR_STATUS_COPIED", m_levels.Length));
    }

    public void ImportLevel() => ImportLevelFromBotResults();

    /// <summary>
    /// Puts the bot's latest tuned version of each level over the list's and writes the development copy; the
    /// shown level and its fields stay as they are. A name or file that cannot be read stops it before anything is written.
    /// </summary>
    public void ImportLevelFromBotResults()
    {
        var chosen = LevelEditorFiles.ChooseBotResults(m_files.ListBotResults(), out var error);
        if (chosen == null)
        {
            Debug.LogError("Level editor: import stopped: " + error);
            SetStatus(L("EDITOR_STATUS_IMPORT_STOPPED", error), true);
            return;
        }
        var records = new List<GameLevel>();
        foreach (var path in chosen)
        {
            string? text = null;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            if (text == null || !GameLevelJson.TryParseLevel(text, out var record, out error))
            {
                Debug.LogError($"Level editor: import stopped: {Path.GetFileName(path)} is not a level: {error}");
                SetStatus(L("EDITOR_STATUS_IMPORT_NOT_LEVEL", Path.GetFileName(path)), true);
                return;
            }
            records.Add(record);
        }
        var imported = 0;
        foreach (var record in records)
        {
            for (var i = 0; i < m_levels.Length; i++)
            {
                if (m_levels[i].level != record.level) continue;
                m_levels[i] = record;
                imported++;
            }
        }
        var target = m_files.DevelopmentCopyPath;
        if (!m_files.WriteList(m_levels, target))
        {
            SetStatus(L("EDITOR_STATUS_IMPORT_NOT_WRITTEN", target), true);
            return;
        }
        SetStatus(L("EDITOR_STATUS_IMPORTED", imported, target));
    }

    public void ClickHandler(string buttonName)
    {
        Core.Sound.SoundManager.Instance?.Play("OpenChekbox");
        switch (buttonName)
        {
            case "ShowSettingTable": ShowSettingTable(); break;
            case "ShowMissionTable": ShowMissionTable(); break;
            case "ShowItemTable": ShowItemTable(); break;
            case "ShowTileTable": ShowTileTable(); break;
            case "AddIce": AddIce(); break;
            case "AddStrongIce": AddStrongIce(); break;
            case "AddThorn": AddThorn(); break;
            case "AddStrongThorn": AddStrongThorn(); break;
            case "AddChain": AddChain(0); break;
            case "AddDoubleChain": AddChain(1); break;
            case "AddWeb": AddWeb(); break;
            case "AddBush": AddBush(); break;
            case "AddCloud": AddCloud(); break;
            case "Add1Cookie": Add1Cookie(); break;
            case "Add4Cookie": Add4Cookie(); break;
            case "Add6Cookie": Add6Cookie(); break;
            case "AddLevel": AddLevel(); break;
            case "RemoveLevel": RemoveLevel(); break;
            case "Save": Save(); break;
            case "ClearLocal": ClearLocal(); break;
            case "Share": Share(); break;
            case "ImportLevel": ImportLevel(); break;
            case "OnCopyToCsv": OnCopyToCsv(); break;
            case "PlayTest": PlayTest(); break;
            case "Exit": Exit(); break;
            case "PreviousLevel": StepLevel(-1); break;
            case "NextLevel": StepLevel(1); break;
        }
    }

    /// <summary>Shows the level before or after the shown one, as typing its number into the select would.</summary>
    private void StepLevel(int by)
    {
        if (m_levels.Length == 0) return;
        var at = Array.IndexOf(m_levels, m_currentLevel);
        var next = Math.Clamp((at < 0 ? 0 : at) + by, 0, m_levels.Length - 1);
        SetField(LevelEditorFields.LevelSelect, (next + 1).ToString(CultureInfo.InvariantCulture));
    }
}
