using System.Text;
using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// File and folder operations. Operations that write a file first create its folder with all
/// missing parents. Most catch their errors, write one error line to the log and return
/// normally (false, the empty text or nothing); the exceptions are named on each operation.
/// </summary>
public static class FileUtility
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The extension of the last path component, dot included; empty when it has none.</summary>
    public static string GetExtension(string filePathName) => Path.GetExtension(filePathName);

    /// <summary>The last path component, name and extension.</summary>
    public static string GetFileNameWithSuffix(string filePathName) => Path.GetFileName(filePathName);

    /// <summary>The text before the last '.' anywhere in <paramref name="filePathName"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The text holds no '.'.</exception>
    public static string RemovePostFixStr(string filePathName)
    {
        ArgumentNullException.ThrowIfNull(filePathName);
        int dot = filePathName.LastIndexOf('.');
        if (dot < 0)
            throw new ArgumentOutOfRangeException(nameof(filePathName), filePathName, "The path holds no '.'.");
        return filePathName.Substring(0, dot);
    }

    /// <summary>
    /// The folder part of <paramref name="path"/> with '/' separators: empty for a bare name,
    /// null for a root or null.
    /// </summary>
    public static string GetFolderPath(string path)
    {
        string folder = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(folder) ? folder : folder.Replace('\\', '/');
    }

    /// <summary>Creates the folder and its missing parents unless it exists.</summary>
    public static void CreateFolder(string path)
    {
        try
        {
            if (!Directory.Exists(path))
                Directory.CreateDirectory(path);
        }
        catch (Exception e)
        {
            Log.Error("CreateFolder path= " + path + " - Exception：" + e.Message);
        }
    }

    /// <summary>Creates the folder of <paramref name="filePath"/>.</summary>
    public static void CreateDirWithFilePath(string filePath) => CreateFolder(Path.GetDirectoryName(filePath));

    /// <summary>Deletes the folder with all its contents, if it exists.</summary>
    public static void DeleteFolder(string dirPath)
    {
        try
        {
            if (Directory.Exists(dirPath))
                Directory.Delete(dirPath, recursive: true);
        }
        catch (Exception e)
        {
            Log.Error("DeleteFolder Exception：" + e.Message);
        }
    }

    /// <summary>Deletes the file, if it exists.</summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error("DeleteFile Exception：" + e.Message);
        }
    }

    /// <summary>
    /// Creates an empty file; an existing file is emptied when <paramref name="isNewCreate"/>
    /// is true and left untouched otherwise.
    /// </summary>
    public static void CreateFile(string path, bool isNewCreate)
    {
        try
        {
            CreateDirWithFilePath(path);
            if (File.Exists(path) && !isNewCreate)
                return;
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
            stream.Flush();
        }
        catch (Exception e)
        {
            Log.Error("CreateFile Exception：" + e.Message);
        }
    }

    /// <summary>
    /// The whole file as text: UTF-8, or the Unicode encoding named by a byte-order mark (the
    /// mark not included). The empty text when the file is missing or cannot be read.
    /// </summary>
    /// <exception cref="IOException">The existing file could not be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The existing file may not be read.</exception>
    public static string ReadFile(string path)
    {
        if (!File.Exists(path))
            return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e)
        {
            Log.Error("ReadFile Exception：" + e.Message);
            return "";
        }
    }

    /// <summary>Appends <paramref name="text"/> as UTF-8 to an existing file; a missing file is left missing.</summary>
    /// <exception cref="IOException">The existing file could not be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The existing file may not be written.</exception>
    public static void AppendTextFile(string path, string text)
    {
        if (!File.Exists(path))
            return;
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        try
        {
            byte[] bytes = s_utf8NoBom.GetBytes(text ?? "");
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush();
        }
        catch (Exception e)
        {
            Log.Error("AppendTextFile Exception：" + e.Message);
        }
    }

    /// <summary>Copies a file, overwriting the target; false when the source is missing or the copy failed.</summary>
    public static bool CopyFileTo(string fromPath, string toPath)
    {
        try
        {
            if (!File.Exists(fromPath))
                return false;
            CreateDirWithFilePath(toPath);
            File.Copy(fromPath, toPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("FileCopy Exception：" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Moves a file. An existing target is replaced when <paramref name="bCover"/> is true;
    /// otherwise the call returns false and changes nothing. False as well when the source is
    /// missing or the move failed.
    /// </summary>
    public static bool MoveFile(string fromPath, string toPath, bool bCover)
    {
        try
        {
            if (!File.Exists(fromPath))
                return false;
            if (File.Exists(toPath) && !bCover)
                return false;
            CreateDirWithFilePath(toPath);
            // Replacing in the move itself keeps the old target when the move fails.
            File.Move(fromPath, toPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("FileMove Exception：" + e.Message);
            return false;
        }
    }

    /// <summary>Moves the record's file to <paramref name="dstFilePath"/>, which must not exist.</summary>
    public static void MoveFile(FileInfo srcFileInfo, string dstFilePath)
    {
        try
        {
            CreateDirWithFilePath(dstFilePath);
            srcFileInfo.MoveTo(dstFilePath);
        }
        catch (Exception e)
        {
            Log.Error("MoveFile Exception：" + e.Message);
        }
    }

    /// <summary>Moves the record's file to <paramref name="dstFilePath"/>, which must not exist.</summary>
    public static void FileMoveTo(FileInfo srcFileInfo, string dstFilePath)
    {
        try
        {
            CreateDirWithFilePath(dstFilePath);
            srcFileInfo.MoveTo(dstFilePath);
        }
        catch (Exception e)
        {
            Log.Error("FileMoveTo error：" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>Writes <paramref name="buff"/> to the file, replacing its content.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="buff"/> is null (the file stays as it was).</exception>
    /// <exception cref="IOException">The file could not be created or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static void SaveFile(string path, byte[] buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        CreateDirWithFilePath(path);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        try
        {
            stream.Write(buff, 0, buff.Length);
            stream.Flush();
        }
        catch (Exception e)
        {
            Log.Error("SaveFile Exception：" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>Writes <paramref name="content"/> as UTF-8 without byte-order mark, replacing the file; null writes an empty file.</summary>
    public static void SaveFile(string path, string content)
    {
        CreateDirWithFilePath(path);
        try
        {
            File.WriteAllText(path, content ?? "", s_utf8NoBom);
        }
        catch (Exception e)
        {
            Log.Error("SaveFile error：" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>
    /// Serialises the object graph of <paramref name="obj"/> in the binary object format
    /// (MS-NRBF) and writes it to the file. Nothing is written when serialising fails.
    /// </summary>
    public static void SaveFile(string filePath, object obj)
    {
        try
        {
            SaveFile(filePath, BinaryObjectWriter.Serialize(obj));
        }
        catch (Exception e)
        {
            Log.Error("SaveFile Exception:" + e.Message);
        }
    }

    /// <summary>
    /// Deletes every folder below <paramref name="storagePath"/> that is empty when visited.
    /// The folders are listed once, outer before inner, so one call removes only the innermost
    /// empty level of a chain of empty folders; <paramref name="storagePath"/> itself stays.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException"><paramref name="storagePath"/> does not exist.</exception>
    /// <exception cref="IOException">A folder could not be deleted; those deleted before stay deleted.</exception>
    public static void DeleteEmptyDirectory(string storagePath)
    {
        foreach (string folder in Directory.GetDirectories(storagePath, "*.*", SearchOption.AllDirectories))
            if (Directory.GetFileSystemEntries(folder).Length == 0)
                Directory.Delete(folder);
    }
}
