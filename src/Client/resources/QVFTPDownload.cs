namespace QVFramework;

/// <summary>Kept for FTP; transfers exactly as <see cref="QVDownload"/>, which already speaks FTP.</summary>
public class QVFTPDownload : QVDownload
{
}
