namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev md5: the digest the file lists and bundle offsets use.</summary>
public sealed class Md5Command : IDevCommand
{
    public string[] Verb => ["md5"];
    public string Usage => "md5 TEXT|-";
    public string Summary => "print the MD5 of TEXT's UTF-8 bytes (or of standard input, line ends included) as 32 lower-case hex digits";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        output.WriteLine(StringZipEncryption.Md5Sum(PayloadTextArgument.ReadExactly(args, "text")));
        return 0;
    }
}
