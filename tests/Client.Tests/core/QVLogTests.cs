/*
 * Checks the text that QVLog writes, the default values of the configuration classes, and how
 * QVPath.init chooses its directories. Log output is read through a LogCapture, which collects
 * lines while it is in scope. The path tests work on static fields: init fills them from the
 * engine, or in editor mode takes the data directory from a setting file.
 */
using QVFramework;

namespace Client.Tests.core;

public class QVLogTests
{
    [Fact]
    public void Lines_are_the_message_text_whatever_the_category()
    {
        using var log = new LogCapture();
        QVLog.Log("x", QVLog.LogType.Network);
        QVLog.Log("x");
        // Values that are not strings are logged as their text, so 12 becomes "12". Lines receives
        // every severity in call order, while Warnings and Errors hold only their own.
        QVLog.LogWarning(12, QVLog.LogType.UI);
        QVLog.LogError("名字", QVLog.LogType.Object);
        Assert.Equal(new[] { "x", "x", "12", "名字" }, log.Lines);
        Assert.Equal(new[] { "12" }, log.Warnings);
        Assert.Equal(new[] { "名字" }, log.Errors);
    }

    [Fact]
    public void An_exception_is_logged_as_its_text()
    {
        var e = new InvalidOperationException("broken");
        Assert.Equal(e.ToString(), QVLog.format(e, QVLog.LogType.None));
        // A null message becomes the word "Null" and does not throw.
        Assert.Equal("Null", QVLog.format(null!, QVLog.LogType.Other));
    }

    [Fact]
    public void Defaults_are_the_built_in_ones()
    {
        // These are static values, so a test that changes one has to put it back or this check
        // depends on run order.
        Assert.False(QVConfig.isDebug || QVConfig.isDebugAssets || QVConfig.isDebugNetWork || QVConfig.isDebugNetWorkInDeep);
        Assert.Equal(30f, QVConfig._ASSETS_LIFE_TIME);
        Assert.Equal("Container", QVConfig._SCRIPT_CONTAINER_NAME_);
        Assert.Equal("ThreadManager", QVConfig_Module.MODULE_THREAD);
        Assert.Equal("GAME_GOD", QVConfig_Module.MODULE_SCTIPT);
        Assert.Equal("onReset", QVConfig_Script._onReset_ref_);
        Assert.EndsWith("/../FrameworkProjectDataDir", QVPath.settingSavePath);
        Assert.Equal(10, (int)QVLog.LogType.Other);
    }

    [Fact]
    public void Paths_are_empty_until_init_then_the_engine_directories()
    {
        // Holds only while init has not yet run in this process, since the fields are static and
        // keep their values between tests.
        Assert.Equal("", QVPath.persistentDataPath);
        Assert.Equal("", QVPath.streamingAssetsPath);
        Assert.Equal("", QVPath.dataPath);
        QVPath.init();
        Assert.Equal(Engine.Application.PersistentDataPath, QVPath.persistentDataPath);
        Assert.Equal(Engine.Application.StreamingAssetsPath, QVPath.streamingAssetsPath);
        Assert.Equal(Engine.Application.DataPath, QVPath.dataPath);
        Assert.Equal(Engine.Application.DataPath + "/../FrameworkProjectDataDir", QVPath.settingSavePath);
    }

    [Fact]
    public void In_the_editor_the_data_directory_comes_from_the_project_setting_file()
    {
        // Keeps the five static values this test overwrites; the finally block assigns them back
        // even when an assertion fails.
        var saved = (QVPath.settingSavePath, QVPlatform.isEditorMode, QVPath.persistentDataPath, QVPath.streamingAssetsPath, QVPath.dataPath);
        var file = Path.Combine(Directory.CreateTempSubdirectory("qvpath").FullName, "FrameworkProjectDataDir");
        try
        {
            QVPlatform.isEditorMode = true;
            QVPath.settingSavePath = file;
            File.WriteAllText(file, "/projects/game/data");
            using (var log = new LogCapture())
            {
                QVPath.init();
                Assert.Equal("/projects/game/data", QVPath.persistentDataPath);
                Assert.Equal(new[] { "项目目录: /projects/game/data" }, log.Lines);
            }

            // A missing setting must not stop the start: logged, and the engine's directory is used.
            File.Delete(file);
            using (var log = new LogCapture())
            {
                // The field still holds the path from the first init, so this also shows that a
                // failed read overwrites the old value.
                QVPath.init();
                Assert.Equal(Engine.Application.PersistentDataPath, QVPath.persistentDataPath);
                Assert.Single(log.Errors);
            }
        }
        finally
        {
            (QVPath.settingSavePath, QVPlatform.isEditorMode, QVPath.persistentDataPath, QVPath.streamingAssetsPath, QVPath.dataPath) = saved;
            // Deletes recursively because the setting file is still there if the test fails early.
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }
}
