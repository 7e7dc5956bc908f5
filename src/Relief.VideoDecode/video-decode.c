/*
 * The viewer's video decoder: one pass through a video's pictures, decoded by FFmpeg's libraries in a process of
 * its own (a hostile file can crash only this program) and handed over through shared memory instead of a pipe.
 *
 * usage: relief-video-decode PROTOCOLS RW_TIMEOUT_US TARGET
 *
 * 1. Opens TARGET (only through PROTOCOLS) and writes one line to standard output describing its streams, in the
 *    shape of ffprobe's JSON, so the viewer needs no separate probe.
 * 2. Reads one line from standard input: "SLOTS FRAMES RATE START_FRAME PATH". PATH is a file the viewer made of
 *    SLOTS pictures (planar YUV 4:2:0, the stream's size); this program maps it and removes its name.
 * 3. Decodes frames START_FRAME to FRAMES - 1 at the constant RATE (pictures repeated or dropped as the stream's
 *    times ask), each into the next free slot, and then writes its record (slot, frame number: two 32-bit
 *    integers) to standard output. Each byte read from standard input gives a slot back.
 *
 * It ends at the last frame, at the end of its standard input (the viewer is gone or done with it), when its parent
 * dies, and when it makes no progress for a while (a stalled network or a runaway file); errors go to standard
 * error with a non-zero exit code.
 */
#include <errno.h>
#include <fcntl.h>
#include <signal.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <sys/prctl.h>
#include <sys/stat.h>
#include <unistd.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libavutil/pixdesc.h>
#include <libswscale/swscale.h>

/* Longest an open, or a picture's decode, may take before this program gives up (the network's own timeout is
 * shorter). Waiting for the viewer to give back a slot is not counted. */
#define STALL_SECONDS 30
#define MAX_SLOTS 64

struct ring {
    uint8_t *base;
    int slots, free, next;
    int width, height, chroma_width, chroma_height;
    size_t picture_bytes;
    struct SwsContext *scale;
};

static int failed(const char *what, int error)
{
    char text[256];
    av_strerror(error, text, sizeof text);
    fprintf(stderr, "%s: %s\n", what, text);
    return 1;
}

static int write_all(int fd, const void *data, size_t length)
{
    const uint8_t *p = data;
    while (length > 0) {
        ssize_t n = write(fd, p, length);
        if (n < 0 && errno == EINTR) continue;
        if (n <= 0) return -1;
        p += n;
        length -= (size_t)n;
    }
    return 0;
}

static void print_rational(const char *key, AVRational r)
{
    printf("\"%s\":\"%d/%d\",", key, r.num, r.den);
}

/* The stream description, as ffprobe -show_streams -show_format would give the fields the viewer reads. */
static void describe(AVFormatContext *format, int video)
{
    printf("{\"streams\":[");
    int first = 1;
    for (unsigned i = 0; i < format->nb_streams; i++) {
        AVStream *s = format->streams[i];
        AVCodecParameters *p = s->codecpar;
        if (p->codec_type == AVMEDIA_TYPE_AUDIO) {
            printf("%s{\"codec_type\":\"audio\"}", first ? "" : ",");
            first = 0;
        } else if ((int)i == video) {
            printf("%s{\"codec_type\":\"video\",\"width\":%d,\"height\":%d,", first ? "" : ",", p->width, p->height);
            print_rational("avg_frame_rate", s->avg_frame_rate);
            print_rational("r_frame_rate", s->r_frame_rate);
            printf("\"nb_frames\":\"%lld\",", (long long)s->nb_frames);
            if (s->duration != AV_NOPTS_VALUE) printf("\"duration\":\"%.6f\",", s->duration * av_q2d(s->time_base));
            const char *space = av_color_space_name(p->color_space);
            printf("\"color_space\":\"%s\"}", space ? space : "unknown");
            first = 0;
        }
    }
    printf("],\"format\":{");
    if (format->duration != AV_NOPTS_VALUE) printf("\"duration\":\"%.6f\"", format->duration / (double)AV_TIME_BASE);
    printf("}}\n");
    fflush(stdout);
}

/* Waits until the viewer gives back a slot; the end of its input ends this program. */
static void take_slot(struct ring *ring)
{
    alarm(0);
    while (ring->free == 0) {
        uint8_t given;
        ssize_t n = read(0, &given, 1);
        if (n < 0 && errno == EINTR) continue;
        if (n <= 0) exit(0);
        ring->free++;
    }
    alarm(STALL_SECONDS);
}

static int emit(struct ring *ring, const AVFrame *frame, int index)
{
    take_slot(ring);
    uint8_t *slot = ring->base + (size_t)ring->next * ring->picture_bytes;
    uint8_t *planes[4] = {slot, slot + ring->width * ring->height,
                          slot + ring->width * ring->height + ring->chroma_width * ring->chroma_height, NULL};
    int lines[4] = {ring->width, ring->chroma_width, ring->chroma_width, 0};
    if (frame->format == AV_PIX_FMT_YUV420P && frame->width == ring->width && frame->height == ring->height) {
        av_image_copy_plane(planes[0], lines[0], frame->data[0], frame->linesize[0], ring->width, ring->height);
        av_image_copy_plane(planes[1], lines[1], frame->data[1], frame->linesize[1], ring->chroma_width, ring->chroma_height);
        av_image_copy_plane(planes[2], lines[2], frame->data[2], frame->linesize[2], ring->chroma_width, ring->chroma_height);
    } else {
        ring->scale = sws_getCachedContext(ring->scale, frame->width, frame->height, frame->format, ring->width,
                                           ring->height, AV_PIX_FMT_YUV420P, SWS_BILINEAR, NULL, NULL, NULL);
        if (!ring->scale) {
            fprintf(stderr, "cannot convert %s pictures\n", av_get_pix_fmt_name(frame->format));
            return -1;
        }
        sws_scale(ring->scale, (const uint8_t *const *)frame->data, frame->linesize, 0, frame->height, planes, lines);
    }
    int32_t record[2] = {ring->next, index};
    if (write_all(1, record, sizeof record) < 0) exit(0);
    ring->free--;
    ring->next = (ring->next + 1) % ring->slots;
    return 0;
}

int main(int argc, char **argv)
{
    if (argc != 4) {
        fprintf(stderr, "usage: relief-video-decode PROTOCOLS RW_TIMEOUT_US TARGET\n");
        return 2;
    }
    /* The viewer may die without a word: take this program with it. */
    prctl(PR_SET_PDEATHSIG, SIGKILL);
    if (getppid() == 1) return 3;
    av_log_set_level(AV_LOG_ERROR);
    alarm(STALL_SECONDS);

    AVDictionary *options = NULL;
    av_dict_set(&options, "protocol_whitelist", argv[1], 0);
    if (strcmp(argv[2], "0") != 0) av_dict_set(&options, "rw_timeout", argv[2], 0);
    AVFormatContext *format = NULL;
    int r = avformat_open_input(&format, argv[3], NULL, &options);
    av_dict_free(&options);
    if (r < 0) return failed("cannot open the video", r);
    if ((r = avformat_find_stream_info(format, NULL)) < 0) return failed("cannot read the video's streams", r);
    int video = -1;
    for (unsigned i = 0; i < format->nb_streams && video < 0; i++)
        if (format->streams[i]->codecpar->codec_type == AVMEDIA_TYPE_VIDEO &&
            !(format->streams[i]->disposition & AV_DISPOSITION_ATTACHED_PIC))
            video = (int)i;
    describe(format, video);
    if (video < 0) return 0;
    AVStream *stream = format->streams[video];

    alarm(0);
    char line[4352];
    if (!fgets(line, sizeof line, stdin)) return 0;
    alarm(STALL_SECONDS);
    int slots, frames, start;
    double rate;
    char path[4096];
    if (sscanf(line, "%d %d %lf %d %4095[^\n]", &slots, &frames, &rate, &start, path) != 5 || slots < 1 ||
        slots > MAX_SLOTS || frames < 1 || !(rate > 0) || start < 0) {
        fprintf(stderr, "bad request from the viewer\n");
        return 2;
    }
    struct ring ring = {.slots = slots, .free = slots, .width = stream->codecpar->width,
                        .height = stream->codecpar->height};
    ring.chroma_width = (ring.width + 1) / 2;
    ring.chroma_height = (ring.height + 1) / 2;
    ring.picture_bytes = (size_t)ring.width * ring.height + 2 * (size_t)ring.chroma_width * ring.chroma_height;
    int fd = open(path, O_RDWR | O_CLOEXEC);
    if (fd < 0) {
        fprintf(stderr, "cannot open the picture ring: %s\n", strerror(errno));
        return 1;
    }
    unlink(path);
    struct stat st;
    if (fstat(fd, &st) < 0 || (size_t)st.st_size < ring.picture_bytes * (size_t)slots) {
        fprintf(stderr, "the picture ring is too small\n");
        return 1;
    }
    ring.base = mmap(NULL, ring.picture_bytes * (size_t)slots, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
    if (ring.base == MAP_FAILED) {
        fprintf(stderr, "cannot map the picture ring: %s\n", strerror(errno));
        return 1;
    }
    close(fd);

    const AVCodec *codec = avcodec_find_decoder(stream->codecpar->codec_id);
    if (!codec) {
        fprintf(stderr, "no decoder for %s\n", avcodec_get_name(stream->codecpar->codec_id));
        return 1;
    }
    AVCodecContext *decoder = avcodec_alloc_context3(codec);
    if (!decoder || (r = avcodec_parameters_to_context(decoder, stream->codecpar)) < 0)
        return failed("cannot set up the decoder", decoder ? r : AVERROR(ENOMEM));
    decoder->thread_count = 0;
    if ((r = avcodec_open2(decoder, codec, NULL)) < 0) return failed("cannot open the decoder", r);
    for (unsigned i = 0; i < format->nb_streams; i++)
        if ((int)i != video) format->streams[i]->discard = AVDISCARD_ALL;

    double origin = stream->start_time != AV_NOPTS_VALUE ? stream->start_time * av_q2d(stream->time_base) : 0;
    if (start > 0) {
        int64_t at = (int64_t)((origin + start / rate) * AV_TIME_BASE);
        avformat_seek_file(format, -1, INT64_MIN, at, at, 0);
        avcodec_flush_buffers(decoder);
    }

    /* Output frame n (time n / rate) shows the last picture that starts before n + 1/2 frame. */
    AVPacket *packet = av_packet_alloc();
    AVFrame *decoded = av_frame_alloc(), *current = av_frame_alloc();
    int have = 0, next = start;
    double current_time = 0, last_time = -1e300;
    int ended = 0, read_error = 0;
    while (!ended && next < frames) {
        r = av_read_frame(format, packet);
        if (r == AVERROR_EOF) {
            ended = 1;
            avcodec_send_packet(decoder, NULL);
        } else if (r < 0) {
            /* What was read still plays; the viewer hears why the rest does not. */
            read_error = r;
            ended = 1;
            avcodec_send_packet(decoder, NULL);
        } else {
            if (packet->stream_index == video) avcodec_send_packet(decoder, packet);
            av_packet_unref(packet);
        }
        while (next < frames && avcodec_receive_frame(decoder, decoded) == 0) {
            int64_t pts = decoded->best_effort_timestamp;
            double t = pts != AV_NOPTS_VALUE ? pts * av_q2d(stream->time_base) - origin : last_time + 1 / rate;
            if (t < last_time) t = last_time;
            last_time = t;
            while (have && next < frames && t > (next + 0.5) / rate) {
                if (emit(&ring, current, next) < 0) return 1;
                next++;
            }
            av_frame_unref(current);
            av_frame_move_ref(current, decoded);
            current_time = t;
            have = 1;
        }
    }
    /* The last picture lasts one frame of the stream's own rate. */
    AVRational own = stream->avg_frame_rate.num > 0 ? stream->avg_frame_rate : stream->r_frame_rate;
    double last_length = own.num > 0 && own.den > 0 ? av_q2d(av_inv_q(own)) : 1 / rate;
    while (have && next < frames && next / rate < current_time + last_length - 0.5 / rate) {
        if (emit(&ring, current, next) < 0) return 1;
        next++;
    }
    return read_error ? failed("reading the video failed", read_error) : 0;
}
